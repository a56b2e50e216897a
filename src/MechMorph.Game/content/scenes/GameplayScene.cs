using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Rendering;
using MechMorph.Game.App;

namespace MechMorph.Game.Content;

/// <summary>A minimal gameplay scene: a yard to stand in and a button back to the main menu.</summary>
internal static class GameplayScene
{
    public static void Build()
    {
        var cam = SceneKit.Camera(new Color(0.45f, 0.65f, 0.9f));
        cam.Transform.Position = new Vector3(0, 4, -9);
        cam.Transform.LookAt(new Vector3(0, 1, 0));
        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = MathEx.Euler(50, 30, 0);
        var ground = new SceneObject("Ground");
        ground.Transform.LocalScale = new Vector3(30, 1, 30);
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Mesh = Primitives.Plane;
        gr.Material = new Material("ground", new Color(0.35f, 0.5f, 0.3f));
        gr.IsStatic = true;

        var canvas = SceneKit.Canvas();
        SceneKit.Button("MenuButton", canvas, new Vector2(0.08f, 0.9f), Vector2.Zero, new Vector2(160, 70), "MENU",
            new Color(0.6f, 0.2f, 0.2f), () =>
            {
                var gm = GameManager.instance!;
                gm.ChangeScene("MainMenu");
                gm.HomeBtnAd();
            });
        new SceneObject("GameplayFlow").AddComponent<Flow>();
    }

    private sealed class Flow : Component
    {
        protected override void OnStart()
        {
            var gm = GameManager.instance!;
            gm.isGamePaused(false);
            gm.GamePlayStart();
        }
    }
}
