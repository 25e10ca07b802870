using System.Globalization;
using Skyherd.Engine.Storage;

// Saves stored preferences into one file as fast as it can, for a test that kills two of these at once:
// "Skyherd.PreferencesWriter FILE NAME" sets "writer" to NAME and "counter" to 1, 2, 3... and after each save that
// succeeded prints "committed N" (flushed), until it is killed.
if (args.Length != 2)
{
    Console.Error.WriteLine("Usage: Skyherd.PreferencesWriter FILE NAME");
    return 2;
}

var store = new PreferencesStore(args[0], warning => Console.Error.WriteLine(warning));
var output = Console.Out;
for (var n = 1; ; n++)
{
    store.SetString("writer", args[1]);
    store.SetInt("counter", n);
    store.Save();
    if (!store.IsDirty)
    {
        output.WriteLine("committed " + n.ToString(CultureInfo.InvariantCulture));
        output.Flush();
    }
}
