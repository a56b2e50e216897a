/*
 * Checks how renderer names sort into software and hardware: "LLVM" in a name must not decide it
 * alone, since llvmpipe expects true while the Radeon name, which contains LLVM too, expects
 * false, as does an empty name.
 */
using MechMorph.Engine.Rendering;

namespace MechMorph.Engine.Tests.Core;

public sealed class RendererNameTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7, DRM 3.49)", false)]
    [InlineData("", false)]
    public void SoftwareRenderers_AreToldApartFromGraphicsCards(string renderer, bool software)
    {
        Assert.Equal(software, DisplaySettings.IsSoftwareRenderer(renderer));
    }
}
