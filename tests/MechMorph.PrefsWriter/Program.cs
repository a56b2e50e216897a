using MechMorph.Engine;

// Writes preferences as fast as it can until it is killed; the crash test kills it at random moments.
// Each round changes two keys that belong together (a counter and a record that carries it) as one write.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: MechMorph.PrefsWriter <prefs file>");
    return 2;
}
var store = new PrefsStore(args[0], log: null);
var payload = new string('x', 4096);
int start = store.GetInt("counter", -1) + 1;
using (store.Batch())
{
    store.SetInt("counter", start);
    store.SetString("GameData", payload + start);
}
Console.Out.WriteLine("ready");
Console.Out.Flush();
for (int i = start + 1; ; i++)
{
    using (store.Batch())
    {
        store.SetInt("counter", i);
        store.SetString("GameData", payload + i);
    }
}
