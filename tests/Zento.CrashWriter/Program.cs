using Zento.Services;

// Usage: Zento.CrashWriter FILE KEY VALUE. Sets the key, saves, and when the new content is written and flushed but not
// yet renamed over FILE, says "WRITTEN" and waits for its parent to kill it.
if (args.Length != 3)
{
    Console.Error.WriteLine("usage: Zento.CrashWriter FILE KEY VALUE");
    return 2;
}
var store = new PreferenceStore(args[0]);
store.SetString(args[1], args[2]);
store.BeforeReplace = () =>
{
    Console.Out.WriteLine("WRITTEN");
    Console.Out.Flush();
    Console.In.ReadLine();
    Environment.Exit(3);
};
store.Save();
return 0;
