using Lumivark.Core;
using Lumivark.Engine.Platform;

// Saves one record file over and over, printing each counter once its save returned, until killed.
// The padding is derived from the counter, so a reader can tell a whole table from a mixed one.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Lumivark.SaveLoop <persistent data folder>");
    return 2;
}
Folders.PersistentData = args[0];
var records = new SaveRecordManager();
var n = records.GetRecord("profile", "n", 0);
while (true)
{
    n++;
    records.SaveRecord("profile", "pad", Padding(n), false);
    if (records.SaveRecord("profile", "n", n, true) == null)
    {
        Console.Error.WriteLine("save failed at " + n);
        return 1;
    }
    Console.WriteLine(n);
}

static string Padding(int n) => new((char)('a' + n % 26), 64 * 1024);
