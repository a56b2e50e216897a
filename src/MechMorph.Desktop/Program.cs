using System.CommandLine;
using MechMorph.Desktop;

var headless = new Option<bool>("--headless") { Description = "Run with no window: fixed frame time, as fast as possible." };
var dataDir = new Option<string?>("--data-dir") { Description = "Where preferences, logs and analytics go." };
var scene = new Option<string?>("--scene") { Description = "Start in this scene." };
var level = new Option<int?>("--level") { Description = "With --scene Gameplay: the 1-based level to play." };
var character = new Option<int?>("--character") { Description = "With --scene Gameplay: the character index." };
var seconds = new Option<double?>("--seconds") { Description = "Stop after this many seconds (game time headless, real time in the window)." };
var autoplay = new Option<bool>("--autoplay") { Description = "A built-in player drives the game." };
var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the window to this file." };
var at = new Option<double?>("--at") { Description = "With --screenshot: when to take it, in seconds." };
var adsConfig = new Option<string?>("--ads-config") { Description = "The remote ad configuration address (http:, https: or file:)." };
var stats = new Option<string?>("--stats") { Description = "At exit, write a JSON report of the run to this file." };
var levels = new Option<string?>("--levels") { Description = "Play the levels of this file in place of the shipped levels.json." };
var seed = new Option<int>("--seed") { Description = "Seed for the headless run.", DefaultValueFactory = _ => 1 };

var root = new RootCommand("MechMorph: a combat robot that turns into a car, a tank or a helicopter.")
{
    headless, dataDir, scene, level, character, seconds, autoplay, screenshot, at, adsConfig, stats, seed, levels,
};

root.SetAction(parse => Launcher.Run(new LaunchSettings
{
    Headless = parse.GetValue(headless),
    DataDir = parse.GetValue(dataDir),
    Scene = parse.GetValue(scene),
    Level = parse.GetValue(level),
    Character = parse.GetValue(character),
    Seconds = parse.GetValue(seconds),
    Autoplay = parse.GetValue(autoplay),
    Screenshot = parse.GetValue(screenshot),
    ScreenshotAt = parse.GetValue(at),
    AdsConfig = parse.GetValue(adsConfig),
    StatsFile = parse.GetValue(stats),
    Seed = parse.GetValue(seed),
    LevelsFile = parse.GetValue(levels),
}));

return root.Parse(args).Invoke();
