// Saves the store in a tight loop, printing each value once its save has returned, until it is killed.
using System.Globalization;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Storage;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: DeadCircle.StoreCrashWriter DATA_DIR");
    return 2;
}

GameLog.UseWriter(Console.Error);
var store = FileStoredSettings.Open(args[0]);
if (store.PendingNotice is { } notice)
{
    // The parent treats any notice after a crash as a failure: a kill must never look like damage.
    Console.WriteLine("notice " + notice);
    return 1;
}

int counter = store.GetInt("counter");
Console.WriteLine("start " + counter.ToString(CultureInfo.InvariantCulture));
while (true)
{
    counter++;
    // Three keys of three types that must always agree, so a torn or mixed write would show.
    store.SetInt("counter", counter);
    store.SetString("pair", $"{counter}:{counter}");
    store.SetFloat("half", counter / 2f);
    store.Save();
    Console.WriteLine(counter.ToString(CultureInfo.InvariantCulture));
}
