using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Rendering;
using MechMorph.Game.App;

namespace MechMorph.Game.Content;

/// <summary>A minimal character selection: the first character, and a select button to level selection.</summary>
internal static class CharacterSelectionScene
{
    public static void Build()
    {
        SceneKit.Camera(new Color(0.12f, 0.1f, 0.2f));
        var canvas = SceneKit.Canvas();
        SceneKit.Label("Title", canvas, new Vector2(0.5f, 0.75f), Vector2.Zero, new Vector2(900, 80), "CHOOSE YOUR MECH", 56, Color.White);
        SceneKit.Button("SelectButton", canvas, new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(280, 90), "SELECT",
            new Color(0.25f, 0.45f, 0.8f), () =>
            {
                var gm = GameManager.instance!;
                gm.selectedIndex = 0;
                gm.ChangeScene("LevelSelection");
            });
        new SceneObject("CharacterSelectionFlow").AddComponent<Flow>();
    }

    private sealed class Flow : Component
    {
        protected override void OnStart() => GameManager.instance!.CharacterSelectionStart();
    }
}
