// The runtime answers "is this object an X?" for shared generic code (a scene's component lookups, say) from one
// process-wide table of the pairs of types it has seen. The table starts small and doubles as new pairs come, up to
// a fixed size; each doubling is a new array (the last ~96 KB) made on whichever thread checks the pair that
// overflows it. In play that was any frame, moved by whatever the start-up threads happened to check first. Asking
// enough new pairs once at start-up takes the table to its full size there.
namespace DeadCircle.Engine;

public static class TypeCheckTable
{
    static int filled;

    /// <summary>Pairs of types asked: twice what the table holds at its largest.</summary>
    public static int PairsChecked { get; private set; }

    /// <summary>Grows the table to its full size now; once per process, later calls return at once.</summary>
    public static void Fill()
    {
        if (Interlocked.Exchange(ref filled, 1) != 0) return;
        // Pairs no game code will ever ask about, so each is new to the table: array types of eight element kinds
        // and ranks up to 32, each checked against 32 kinds, twice what the table holds at its largest.
        var sources = new List<object>(256);
        foreach (var element in new[] { typeof(int), typeof(string), typeof(object), typeof(byte), typeof(long), typeof(double), typeof(char), typeof(float) })
            for (int rank = 1; rank <= 32; rank++)
                sources.Add(rank == 1 ? Array.CreateInstance(element, 0) : Array.CreateInstance(element, new int[rank]));
        Func<object, bool>[] kinds =
        [
            Is<IDisposable>, Is<IComparable>, Is<Exception>, Is<System.Collections.IList>, Is<ICloneable>, Is<IFormattable>,
            Is<IConvertible>, Is<Attribute>, Is<Delegate>, Is<System.Collections.IEnumerable>, Is<System.Collections.ICollection>,
            Is<System.Collections.IStructuralEquatable>, Is<System.Collections.IStructuralComparable>, Is<IAsyncDisposable>,
            Is<IServiceProvider>, Is<IEquatable<string>>, Is<System.Collections.IComparer>, Is<System.Collections.IEqualityComparer>,
            Is<System.Collections.IDictionary>, Is<IEnumerable<string>>, Is<IEnumerable<object>>, Is<IList<int>>, Is<IList<string>>,
            Is<IReadOnlyList<object>>, Is<IReadOnlyCollection<byte>>, Is<ICollection<long>>, Is<IObservable<int>>, Is<IProgress<int>>,
            Is<Type>, Is<Stream>, Is<TextWriter>, Is<System.Runtime.Serialization.ISerializable>,
        ];
        int pairs = 0;
        foreach (var kind in kinds)
            foreach (var source in sources)
            {
                kind(source);
                pairs++;
            }
        PairsChecked = pairs;
    }

    // Shared generic code: the check goes through the runtime's table, as the game's own lookups do.
    static bool Is<T>(object o) => o is T;
}
