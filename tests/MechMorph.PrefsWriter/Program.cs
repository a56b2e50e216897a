using MechMorph.Engine;

// Writes preferences as fast as it can until it is killed; the crash test kills it at random moments.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: MechMorph.PrefsWriter <prefs file>");
    return 2;
}
var store = new PrefsStore(args[0], log: null);
var payload = new string('x', 4096);
store.SetInt("counter", 0);
store.SetString("GameData", payload);
Console.Out.WriteLine("ready");
Console.Out.Flush();
for (int i = 0; ; i++)
{
    store.SetInt("counter", i);
    store.SetString("GameData", payload + i);
}
