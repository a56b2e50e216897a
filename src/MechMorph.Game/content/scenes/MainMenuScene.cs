using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Rendering;
using MechMorph.Game.App;
using MechMorph.Game.Audio;

namespace MechMorph.Game.Content;

/// <summary>A minimal main menu: music and a play button that goes on to the loading screen.</summary>
internal static class MainMenuScene
{
    public static void Build()
    {
        SceneKit.Camera(new Color(0.1f, 0.14f, 0.22f));
        var canvas = SceneKit.Canvas();
        SceneKit.Label("Title", canvas, new Vector2(0.5f, 0.7f), Vector2.Zero, new Vector2(900, 100), "MECHMORPH", 80, Color.White);
        SceneKit.Button("PlayButton", canvas, new Vector2(0.5f, 0.4f), Vector2.Zero, new Vector2(280, 90), "PLAY",
            new Color(0.2f, 0.6f, 0.25f), Play);
        new SceneObject("MainMenuFlow").AddComponent<Flow>();
    }

    private static void Play()
    {
        SoundManager.Instance?.PlayEffect(AudioClipsSource.Instance?.GenericButtonClip);
        var gm = GameManager.instance!;
        gm.MainToLevel = true;
        gm.ChangeScene("Loading");
        gm.PlayBtnAd();
    }

    private sealed class Flow : Component
    {
        protected override void OnStart()
        {
            GameManager.instance!.isGamePaused(false);
            if (SoundManager.Instance is { } sound)
            {
                sound.MusicVolume = 0.5f;
                sound.PlayBackgroundMusic(AudioClipsSource.Instance?.BackgroundMusic);
            }
        }
    }
}
