namespace MechMorph.Game.Content.Ui;

/// <summary>The menus' generated icons (white on transparent, tinted by the image colour).</summary>
public enum IconKind
{
    Play, Gear, Info, Trophy, Star, Shield, Grid, Power, Music, Speaker, Lock, Coin, Video, ArrowLeft, ArrowRight,
    Back, Check, Cross, Person, Muted,
}
