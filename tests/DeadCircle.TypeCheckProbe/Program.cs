// Asks 5120 type checks never asked before, after the start-up fill or without it ("fill" or "plain"), and prints
// the bytes they allocated on this thread.
using System.Globalization;
using DeadCircle.Engine;

if (args.Length != 1 || args[0] is not ("fill" or "plain"))
{
    Console.Error.WriteLine("usage: DeadCircle.TypeCheckProbe fill|plain");
    return 2;
}
if (args[0] == "fill") TypeCheckTable.Fill();

var sources = new List<object>(256);
foreach (var element in new[] { typeof(short), typeof(ushort), typeof(sbyte), typeof(uint), typeof(ulong), typeof(decimal), typeof(bool), typeof(Guid) })
    for (int rank = 1; rank <= 32; rank++)
        sources.Add(rank == 1 ? Array.CreateInstance(element, 0) : Array.CreateInstance(element, new int[rank]));
Func<object, bool>[] kinds =
[
    Is<IAsyncResult>, Is<IComparable<int>>, Is<IEquatable<int>>, Is<IList<object>>, Is<IReadOnlyList<string>>,
    Is<ICollection<string>>, Is<IEnumerable<int>>, Is<IEnumerable<byte>>, Is<IList<long>>, Is<ISet<int>>,
    Is<IReadOnlyDictionary<int, int>>, Is<IDictionary<string, object>>, Is<IObserver<int>>, Is<IComparer<int>>,
    Is<IEqualityComparer<int>>, Is<Stream>, Is<TextReader>, Is<Version>, Is<Uri>, Is<EventArgs>,
];

long before = GC.GetAllocatedBytesForCurrentThread();
foreach (var kind in kinds)
    foreach (var source in sources)
        kind(source);
Console.WriteLine((GC.GetAllocatedBytesForCurrentThread() - before).ToString(CultureInfo.InvariantCulture));
return 0;

// Shared generic code, as the game's component lookups are: the check goes through the runtime's table.
static bool Is<T>(object o) => o is T;
