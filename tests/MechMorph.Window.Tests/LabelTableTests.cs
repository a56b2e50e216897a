using MechMorph.Engine.Raylib;

namespace MechMorph.Window.Tests;

/// <summary>The UI's kept label lines: found by text, size and width together; a full table empties whole.</summary>
public class LabelTableTests
{
    [Fact]
    public void Entries_AreFoundByTextSizeAndWidth_AndAFullTableStartsAgain()
    {
        var table = new UiRenderer.LabelTable(64);
        string[] lines = ["a", "b"];
        table.Add("PLAY", 24f, 200f, lines);
        table.Add("PLAY", 24f, 100f, null);

        Assert.True(table.TryGet(new string("PLAY".ToCharArray()), 24f, 200f, out var found)); // by value, not reference
        Assert.Same(lines, found);
        Assert.True(table.TryGet("PLAY", 24f, 100f, out found));
        Assert.Null(found);
        Assert.False(table.TryGet("PLAY", 20f, 200f, out _));
        Assert.False(table.TryGet("PLAY ", 24f, 200f, out _));

        // Many texts share slots' neighbourhoods: each is still found, up to the bound.
        for (int i = 0; i < 62; i++) table.Add($"label {i}", 18f, 0f, null);
        Assert.Equal(64, table.Count);
        for (int i = 0; i < 62; i++) Assert.True(table.TryGet($"label {i}", 18f, 0f, out _), $"label {i}");
        Assert.True(table.TryGet("PLAY", 24f, 200f, out _));

        // One more empties the table and keeps only the newcomer.
        table.Add("QUIT", 24f, 200f, null);
        Assert.Equal(1, table.Count);
        Assert.True(table.TryGet("QUIT", 24f, 200f, out _));
        Assert.False(table.TryGet("PLAY", 24f, 200f, out _));
        Assert.False(table.TryGet("label 3", 18f, 0f, out _));
    }
}
