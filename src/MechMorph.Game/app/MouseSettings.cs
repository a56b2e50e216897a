using MechMorph.Engine;

namespace MechMorph.Game.App;

/// <summary>
/// The mouse's two choices on the settings panel: how fast it turns the camera (a percentage of the usual speed)
/// and whether moving it up looks down. Each is kept in the preferences under a key of its own.
/// </summary>
public static class MouseSettings
{
    public const string SensitivityKey = "mouse_sensitivity_key";
    public const string InvertYKey = "mouse_invert_y_key";
    public const int MinPercent = 25, MaxPercent = 300, DefaultPercent = 100;

    /// <summary>The stored speed as a factor (1 = usual); a stored value out of range is brought within it.</summary>
    public static float Sensitivity(PrefsStore prefs) => Percent(prefs) / 100f;

    public static int Percent(PrefsStore prefs) => Math.Clamp(prefs.GetInt(SensitivityKey, DefaultPercent), MinPercent, MaxPercent);

    public static void SetPercent(PrefsStore prefs, int percent) => prefs.SetInt(SensitivityKey, Math.Clamp(percent, MinPercent, MaxPercent));

    public static bool InvertY(PrefsStore prefs) =>
        string.Equals(prefs.GetString(InvertYKey, bool.FalseString), bool.TrueString, StringComparison.OrdinalIgnoreCase);

    public static void SetInvertY(PrefsStore prefs, bool on) => prefs.SetString(InvertYKey, on ? bool.TrueString : bool.FalseString);
}
