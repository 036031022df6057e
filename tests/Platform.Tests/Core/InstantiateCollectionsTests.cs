/*
 * Checks that copying an object also copies the collections in its component's fields: new
 * instances with the same comparer and order, whose scene references point into the copy. Holder
 * has one field for each collection type, and the single test fills them, instantiates the
 * template, compares the fields pair by pair, then changes the copy and looks at the original
 * again.
 */
using System.Collections.Concurrent;
using System.Collections.ObjectModel;

namespace Platform.Tests.Core;

public class InstantiateCollectionsTests
{
    public sealed class Holder : Behaviour
    {
        public HashSet<string> Names = new(StringComparer.OrdinalIgnoreCase) { "Alpha" };
        public HashSet<SceneObject> Members = new();
        public Queue<int> Waiting = new([1, 2, 3]);
        /// <summary>
        /// Items are pushed in the order given, so "top" is popped first. Rebuilding a stack from
        /// its own enumeration, which starts at the top, would turn it upside down.
        /// </summary>
        public Stack<string> Undo = new(["bottom", "top"]);
        public LinkedList<int> Chain = new([4, 5]);
        public Dictionary<string, SceneObject?> ByName = new(StringComparer.OrdinalIgnoreCase);
        /// <summary>
        /// The reversed comparer sorts keys from high to low, so a copy that lost it would list 1
        /// before 2.
        /// </summary>
        public SortedDictionary<int, string> Descending = new(Comparer<int>.Create((a, b) => b.CompareTo(a))) { [1] = "a", [2] = "b" };
        public SortedSet<string> Sorted = new(StringComparer.OrdinalIgnoreCase) { "b", "A" };
        public SortedList<string, int> Ranks = new(StringComparer.OrdinalIgnoreCase) { ["x"] = 1 };
        public ConcurrentDictionary<string, int> Shared = new(StringComparer.OrdinalIgnoreCase);
        public ConcurrentQueue<int> Inbox = new([7, 8]);
        /// <summary>
        /// Reversed as well: the highest priority number leaves first, so priority 5 comes before
        /// priority 1.
        /// </summary>
        public PriorityQueue<string, int> Jobs = new(Comparer<int>.Create((a, b) => b.CompareTo(a)));
        public ObservableCollection<int> Watched = [9];
    }

    [Fact]
    public void Every_collection_is_copied_with_its_comparer_order_and_remapped_references()
    {
        using var t = new TestHost();
        var template = new SceneObject("Template");
        var child = new SceneObject("Child");
        // The child lies inside the template, so references to it in Members and ByName must
        // become references to the copied child.
        child.Transform.SetParent(template.Transform);
        Holder h = template.AddComponent<Holder>();
        h.Members.Add(child);
        h.ByName["child"] = child;
        h.Shared["k"] = 1;
        h.Jobs.Enqueue("low", 1);
        h.Jobs.Enqueue("high", 5);

        SceneObject copy = EngineObject.Instantiate(template);
        Holder c = copy.GetComponent<Holder>()!;
        SceneObject copiedChild = copy.Find("Child")!;

        // Both arrays must list the fields in the same order, because the loop compares them by
        // index. A new Holder field needs an entry in each.
        object[] originals = [h.Names, h.Members, h.Waiting, h.Undo, h.Chain, h.ByName, h.Descending, h.Sorted, h.Ranks, h.Shared, h.Inbox, h.Jobs, h.Watched];
        object[] copies = [c.Names, c.Members, c.Waiting, c.Undo, c.Chain, c.ByName, c.Descending, c.Sorted, c.Ranks, c.Shared, c.Inbox, c.Jobs, c.Watched];
        for (int i = 0; i < originals.Length; i++)
        {
            Assert.NotSame(originals[i], copies[i]);
        }

        Assert.Same(h.Names.Comparer, c.Names.Comparer);
        // Lookups in another letter case succeed only if the copy kept the comparer and its hashes
        // agree with it.
        Assert.Contains("ALPHA", c.Names);
        Assert.Equal([copiedChild], c.Members);
        Assert.Equal([1, 2, 3], c.Waiting);
        Assert.Equal("top", c.Undo.Pop());
        Assert.Equal([4, 5], c.Chain);
        Assert.Same(copiedChild, c.ByName["CHILD"]);
        Assert.Equal([2, 1], c.Descending.Keys);
        Assert.Equal(["A", "b"], c.Sorted);
        Assert.Equal(1, c.Ranks["X"]);
        Assert.Equal(1, c.Shared["K"]);
        Assert.Equal([7, 8], c.Inbox);
        Assert.Equal("high", c.Jobs.Dequeue());
        Assert.Equal([9], c.Watched);

        // Changes to the copy must not reach the original: Waiting stays at three items, Names at
        // one, and Jobs at two although the copy has already given one up.
        c.Waiting.Enqueue(4);
        c.Names.Add("Beta");
        Assert.Equal(3, h.Waiting.Count);
        Assert.Single(h.Names);
        Assert.Equal(2, h.Jobs.Count);
    }
}
