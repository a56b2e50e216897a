using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Rendering;
using MechMorph.Game.App;

namespace MechMorph.Game.Content;

/// <summary>A minimal level selection: level 1, through the loading screen into gameplay.</summary>
internal static class LevelSelectionScene
{
    public static void Build()
    {
        SceneKit.Camera(new Color(0.1f, 0.16f, 0.14f));
        var canvas = SceneKit.Canvas();
        SceneKit.Label("Title", canvas, new Vector2(0.5f, 0.75f), Vector2.Zero, new Vector2(900, 80), "SELECT LEVEL", 56, Color.White);
        SceneKit.Button("Level1Button", canvas, new Vector2(0.5f, 0.4f), Vector2.Zero, new Vector2(160, 160), "1",
            new Color(0.85f, 0.55f, 0.15f), () =>
            {
                var gm = GameManager.instance!;
                gm.forLevelWatchVideo = false;
                gm.levelSelected = 1;
                gm.ChangeScene("Loading");
                gm.LevelBtnAd();
            });
        new SceneObject("LevelSelectionFlow").AddComponent<Flow>();
    }

    private sealed class Flow : Component
    {
        protected override void OnStart() => GameManager.instance!.LevelSelectionStart();
    }
}
