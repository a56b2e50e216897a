using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.UI;
using MechMorph.Game.Audio;
using MechMorph.Game.Gameplay;
using static MechMorph.Game.Content.Ui.UiKit;

namespace MechMorph.Game.Content.Ui;

/// <summary>
/// The controls page of the settings: every action with its key and its gamepad button. Pressing a cell waits for
/// the new key (or button) and binds it, unless another action of the same form holds it; "restore defaults"
/// puts every binding back. Each change is saved at once under the bindings' own preferences key.
/// </summary>
public sealed class ControlsPage : Component
{
    public Text? Status;
    public readonly List<(ControlAction Action, InputDevice Device, Button Cell, Text Label)> Cells = new();

    private (ControlAction Action, InputDevice Device)? _waiting;
    private long _waitFrom;

    /// <summary>What the page waits for, if anything (for tests and the status line).</summary>
    public (ControlAction Action, InputDevice Device)? Waiting => _waiting;

    public const string Idle = "Press a key or button cell, then the new key or button.";

    /// <summary>Builds the page (hidden) on a canvas; returns its layer.</summary>
    public static SceneObject Build(SceneObject canvas)
    {
        // Low enough that the title clears the small banner along the top edge.
        var panel = ModalPanel(canvas, "ControlsPanel", "Controls", new Vector2(1220, 630), out var body, new Vector2(0, -26));
        var page = panel.AddComponent<ControlsPage>();
        var actions = ControlBindings.Actions;
        const int perColumn = 12;
        for (int i = 0; i < actions.Count; i++)
        {
            var a = actions[i];
            int col = i / perColumn, row = i % perColumn;
            float x = 14 + 386 * col, y = -26 - 34 * row;
            Label(body, $"Control{a}Name", ControlBindings.Describe(a), TopLeft, new Vector2(x + 82, y), new Vector2(164, 34), 14.5f,
                UiTheme.TextSoft, TextAlign.MiddleLeft, shadow: false);
            Cell(page, body, a, InputDevice.Keyboard, new Vector2(x + 212, y), 96);
            Cell(page, body, a, InputDevice.Gamepad, new Vector2(x + 318, y), 112);
        }
        page.Status = Label(body, "ControlsStatus", Idle, Bottom, new Vector2(0, 84), new Vector2(1100, 30), 19f, UiTheme.TextGold, shadow: false);
        Button(body, "ControlsDefaultsButton", "RESTORE DEFAULTS", Bottom, new Vector2(-170, 38), new Vector2(320, 60), ButtonStyle.Orange,
            page.RestoreDefaults, IconKind.Back, 24f);
        Button(body, "ControlsBackButton", "BACK", Bottom, new Vector2(170, 38), new Vector2(220, 60), ButtonStyle.Green, page.Close,
            IconKind.Check, 28f).Shortcuts = new[] { KeyCode.Escape };
        panel.SetActive(false);
        return panel;
    }

    private static void Cell(ControlsPage page, SceneObject body, ControlAction a, InputDevice d, Vector2 at, float width)
    {
        // Cells the player cannot change (sticks, key pairs, clicks) are grey and skipped by the pad's focus.
        bool open = ControlBindings.Rebindable(a, d);
        var b = Button(body, $"Control{a}{d}", "", TopLeft, at, new Vector2(width, 32), open ? ButtonStyle.Blue : ButtonStyle.Grey,
            () => page.Wait(a, d), null, 14f);
        var label = Label(b.SceneObject.Transform.GetChild(0).SceneObject, "Label", "", Center, new Vector2(0, -2), new Vector2(width - 8, 28), 14f,
            shadow: false);
        b.Interactable = open;
        page.Cells.Add((a, d, b, label));
    }

    // The page takes the whole screen: the settings' large banner (top-left) steps aside while it is up.
    protected override void OnEnabled()
    {
        App.GameManager.instance?.MainMenuBigBanner(false);
        _waiting = null;
        Show(Idle);
        Refresh();
    }

    protected override void OnDisabled() => Ui.CapturingInput = false;

    private UiSystem Ui => SceneObject.World.GetSystem<UiSystem>();

    public void Refresh()
    {
        foreach (var (a, d, cell, label) in Cells)
        {
            var text = ControlBindings.Current(a, d).Text;
            label.Value = _waiting == (a, d) ? "..." : text.Length > 0 ? text : "-";
            label.FontSize = label.Value.Length > 14 ? 11f : 14f;
            label.Color = ControlBindings.IsChanged(a, d) ? UiTheme.TextGold : UiTheme.Text;
        }
    }

    /// <summary>Starts waiting for the key (or button) of an action's cell.</summary>
    public void Wait(ControlAction a, InputDevice d)
    {
        if (!ControlBindings.Rebindable(a, d)) return;
        Click();
        _waiting = (a, d);
        _waitFrom = Time.FrameCount;
        Ui.CapturingInput = true;
        Show(d == InputDevice.Keyboard
            ? $"Press the new key for \"{ControlBindings.Describe(a)}\" (Esc cancels)."
            : $"Press the new gamepad button for \"{ControlBindings.Describe(a)}\" (Back or Esc cancels).");
        Refresh();
    }

    // The press that chose the cell (A on a pad, Enter) is not taken as the new key: only presses from the next frame.
    protected override void OnUpdate()
    {
        if (_waiting is not { } w || Time.FrameCount <= _waitFrom) return;
        if (Input.GetKeyDown(KeyCode.Escape) || (w.Device == InputDevice.Gamepad && Input.GetKeyDown(KeyCode.GamepadBack)))
        {
            EndWait("Nothing changed.");
            return;
        }
        for (var k = KeyCode.A; k <= KeyCode.GamepadDpadRight; k++)
        {
            if (!Input.GetKeyDown(k) || k is >= KeyCode.Mouse0 and <= KeyCode.Mouse2) continue;
            Take(w.Action, w.Device, k);
            return;
        }
    }

    /// <summary>Binds a pressed key to the action waited for and says what came of it.</summary>
    public void Take(ControlAction a, InputDevice d, KeyCode k)
    {
        var name = ControlBindings.KeyName(k);
        switch (ControlBindings.TryRebind(a, d, k, out var holder))
        {
            case RebindOutcome.Bound:
                ControlBindings.Save(SceneObject.World.Prefs);
                ControlBindings.ApplyTo(SceneObject.World.Input, Content.Models.PlayerForm.Robot);
                EndWait($"\"{ControlBindings.Describe(a)}\" is now {name}.");
                break;
            case RebindOutcome.Clash:
                EndWait($"{name} is already used by \"{ControlBindings.Describe(holder!.Value)}\": nothing changed.");
                break;
            case RebindOutcome.WrongDevice:
                Show(d == InputDevice.Keyboard ? "That is a gamepad button: press a key." : "That is a key: press a gamepad button.");
                break;
            default:
                Show($"{name} cannot be bound here (Esc is kept for pause and back).");
                break;
        }
    }

    public void RestoreDefaults()
    {
        Click();
        ControlBindings.RestoreDefaults();
        ControlBindings.Save(SceneObject.World.Prefs);
        ControlBindings.ApplyTo(SceneObject.World.Input, Content.Models.PlayerForm.Robot);
        EndWait("Every control is back on its default.");
    }

    public void Close()
    {
        Click();
        SceneObject.SetActive(false);
        App.GameManager.instance?.MainMenuBigBanner(true); // back to the settings, which show it
    }

    private void EndWait(string message)
    {
        _waiting = null;
        Ui.CapturingInput = false;
        Show(message);
        Refresh();
    }

    private void Show(string message)
    {
        if (Status is not null) Status.Value = message;
    }

    private static void Click() => SoundManager.Instance?.PlayEffect(AudioClipsSource.Instance?.GenericButtonClip);
}

/// <summary>
/// Keeps the information panel's key caps on the current bindings: each cap lists the actions that share it, and
/// shows their gamepad buttons while a gamepad is plugged in. A cap with no actions keeps its own words.
/// </summary>
public sealed class KeyCaps : Component
{
    public readonly List<(Text Label, ControlAction[] Actions)> Caps = new();

    protected override void OnEnabled()
    {
        var device = SceneObject.World.Input.Gamepad.Connected ? InputDevice.Gamepad : InputDevice.Keyboard;
        foreach (var (label, actions) in Caps)
        {
            if (actions.Length == 0) continue; // a cap of its own words (clicking the view) stays as it is
            label.Value = string.Join(" / ", actions.Select(a => ControlBindings.Current(a, device).Text).Where(t => t.Length > 0).Distinct());
        }
    }
}
