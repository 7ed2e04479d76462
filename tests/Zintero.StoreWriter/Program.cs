// Opens the store at the path given, then saves one more numbered value per round until killed.
// "ready N" says the store opened holding N saves; "saved N" is printed only once save N is on disk.
// Every round rewrites the whole file, so a kill can land anywhere inside a write.

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Zintero.StoreWriter PREFS.json");
    return 2;
}
var log = new MemoryLog();
var store = new KeyValueStore(args[0], log);
foreach (var line in log.Lines) Console.Error.WriteLine(line.Text);
if (log.Lines.Count > 0) return 1;

int n = store.GetInt("count");
Console.WriteLine($"ready {n}");
while (true)
{
    n++;
    store.SetInt("k" + n, n);
    store.SetInt("count", n);
    store.SetFloat("half", n / 2f);
    // A string that changes length keeps the file size moving.
    store.SetString("note", new string('x', n * 37 % 4096));
    store.FlushIfDirty();
    if (store.IsDirty)
    {
        foreach (var line in log.Lines) Console.Error.WriteLine(line.Text);
        return 1;
    }
    Console.WriteLine($"saved {n}");
}
