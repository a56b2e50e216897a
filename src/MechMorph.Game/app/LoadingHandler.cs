using System.Collections;
using MechMorph.Engine;
using MechMorph.Engine.Tweening;
using MechMorph.Engine.UI;
using MechMorph.Game.Data;

namespace MechMorph.Game.App;

/// <summary>
/// The screen between the menus and the level: after the main menu's play button it leads to character selection
/// (4 s); after a level is chosen it leads to gameplay (2 s). Its waits run in real time.
/// </summary>
public sealed class LoadingHandler : Component
{
    public SceneObject GameTitle = null!;
    public Image Fill = null!;
    public GameData Gdata = null!;

    protected override void OnStart()
    {
        Tweens.Scale(GameTitle.Transform, 0.95f, 1f).SetLoops(-1, LoopType.Yoyo);
        var gm = GameManager.instance!;
        if (gm.MainToLevel)
        {
            Tweens.Fill(Fill, 1f, 4f);
            gm.MainToLevel = false;
            StartRoutine(MainMenuToLevelSelection("CharacterSelection"));
        }
        else
        {
            Tweens.Fill(Fill, 1f, 2f);
            StartRoutine(LevelSelectionToGameplay("Gameplay"));
        }
        gm.LoadingStart();
    }

    public IEnumerator MainMenuToLevelSelection(string sceneName) => WaitThenLoad(sceneName, 4f);

    public IEnumerator LevelSelectionToGameplay(string sceneName) => WaitThenLoad(sceneName, 2f);

    private static IEnumerator WaitThenLoad(string sceneName, float realSeconds)
    {
        yield return new WaitRealSeconds(realSeconds);
        var load = Scenes.LoadAsync(sceneName);
        while (!load.IsDone) yield return null;
    }
}
