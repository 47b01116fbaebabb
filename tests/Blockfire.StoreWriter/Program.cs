using System.Globalization;
using System.Text;
using Blockfire.Platform.Storage;

// Usage: Blockfire.StoreWriter <path> [flushes]
// Opens the store at <path> and saves it again and again, each save a little larger, until it is
// killed or has saved <flushes> times. Prints "ready" once the first save is on disk.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Blockfire.StoreWriter <path> [flushes]");
    return 2;
}

int flushes = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1_000_000;
var store = new ProgressFileStore(args[0]);
int counter = store.GetInt("counter");
var text = new StringBuilder(store.GetString("text"));
for (int i = 0; i < flushes; i++)
{
    counter++;
    store.SetInt("counter", counter);
    store.SetFloat("f" + (counter % 400).ToString(CultureInfo.InvariantCulture), counter * 0.1f);
    text.Append((char)('a' + (counter % 26)));
    if (text.Length > 30_000)
    {
        text.Clear();
    }

    store.SetString("text", text.ToString());
    store.Flush();
    if (i == 0)
    {
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
    }
}

return 0;
