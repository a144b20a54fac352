using Rollaway.Engine;
using Rollaway.Engine.Storage;

// usage: Rollaway.PrefsWriter DATA_DIR
// Continues the "Counter" key from its stored value, one write per step, and prints each value
// after its write has returned, so the parent knows which writes completed.
if (args.Length != 1) { Console.Error.WriteLine("usage: Rollaway.PrefsWriter DATA_DIR"); return 2; }
ConsoleLogSink.Quiet = true;
var store = FilePrefsStore.Open(args[0]);
for (int k = 0; k < 30; k++)
    if (!store.HasKey($"Padding {k}")) store.SetString($"Padding {k}", new string((char)('a' + k % 26), 40));
var stdout = Console.Out;
stdout.WriteLine("ready");
stdout.Flush();
for (int i = store.GetInt("Counter") + 1; ; i++)
{
    store.SetInt("Counter", i);
    store.SetFloat("Half", i * 0.5f);
    stdout.WriteLine(i);
    stdout.Flush();
}
