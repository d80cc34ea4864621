using System.Text.Json;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Storage;

// Usage: MergeRoll.StoreTorture <db-path>
// Each round reads the coin record under "_data", adds one coin, writes the record (with a padding text that
// spans several database pages, so a torn write would show) and a plain integer copy, flushes, then prints the
// count it flushed. The parent kills this process at a random moment and checks what reached the disk.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: MergeRoll.StoreTorture <db-path>");
    return 2;
}

var log = new Log { ToConsole = false };
using var store = KeyValueStore.Open(args[0], log);
store.AutoFlushAfter = null;
var stdout = Console.Out;
stdout.WriteLine("ready");
stdout.Flush();
while (true)
{
    int coins = 0;
    var text = store.GetString("_data");
    if (text.Length > 0)
    {
        using var doc = JsonDocument.Parse(text);
        coins = doc.RootElement.GetProperty("coins").GetInt32();
    }
    coins++;
    store.SetString("_data", Record(coins));
    store.SetInt("coins", coins);
    if (!store.Flush()) return 1;
    stdout.WriteLine(coins);
    stdout.Flush();
}

static string Record(int coins) =>
    JsonSerializer.Serialize(new Dictionary<string, object> { ["coins"] = coins, ["pad"] = Pad(coins) });

static string Pad(int coins) => string.Concat(Enumerable.Repeat(coins.ToString("D8"), 1200));
