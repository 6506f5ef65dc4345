/*
 * Stores nodes in one array and links them by index, so the leaf index returned by Insert is the
 * handle that Move, SetItem and Remove take later. Insert and Move enlarge the bounds, then
 * InsertLeaf walks down by surface-area cost and pairs the leaf with a sibling under a new inner
 * node. RemoveLeaf undoes that pairing. Both finish by climbing through Refit, which rotates and
 * recomputes ancestors, while Query walks down from Root and skips subtrees whose bounds miss.
 */
using System.Numerics;
using System.Runtime.Intrinsics;

namespace Plinkmore.Platform.Physics;

/// <summary>
/// A bounding-volume tree over collider bounds, kept balanced by rotations as leaves come and go.
/// Leaves hold bounds enlarged by a margin, so a collider that moves a little does not touch the tree.
/// Serves both the ray casts and the search for contact pairs.
/// </summary>
internal sealed class AabbTree
{
    internal struct Node
    {
        public Vector3 Min, Max;
        /// <summary>
        /// Parent is -1 at the root and doubles as the next-free link once the node is released.
        /// Height is 0 for a leaf and -1 for a released node.
        /// </summary>
        public int Parent, Left, Right, Height;
        /// <summary>
        /// The caller's value on a leaf; InsertLeaf sets -1 on inner nodes.
        /// </summary>
        public int Item;
        public readonly bool IsLeaf => Left < 0;
    }

    internal Node[] Nodes = new Node[64];
    /// <summary>
    /// Index of the top node, or -1 while the tree is empty.
    /// </summary>
    internal int Root = -1;
    int _free = -1;
    /// <summary>
    /// Count of slots ever handed out; released slots below it are reached only through the free
    /// list.
    /// </summary>
    int _used;

    public const float Margin = 0.1f;

    int Allocate()
    {
        if (_free >= 0)
        {
            // Pops the list head; the link must be read before the slot is overwritten on the next
            // line.
            int n = _free;
            _free = Nodes[n].Parent;
            Nodes[n] = new Node { Parent = -1, Left = -1, Right = -1 };
            return n;
        }
        // Resizing replaces the array, so a ref into Nodes taken before this call would write to
        // the old copy. Callers take their refs after Allocate returns.
        if (_used == Nodes.Length) Array.Resize(ref Nodes, Nodes.Length * 2);
        int i = _used++;
        Nodes[i] = new Node { Parent = -1, Left = -1, Right = -1 };
        return i;
    }

    void Release(int n)
    {
        Nodes[n].Parent = _free;
        Nodes[n].Height = -1;
        _free = n;
    }

    public int Insert(Vector3 min, Vector3 max, int item)
    {
        int leaf = Allocate();
        ref var node = ref Nodes[leaf];
        node.Min = min - new Vector3(Margin);
        node.Max = max + new Vector3(Margin);
        node.Item = item;
        node.Height = 0;
        InsertLeaf(leaf);
        return leaf;
    }

    /// <summary>
    /// The leaf must be unlinked before its slot joins the free list, because Release overwrites
    /// the Parent that RemoveLeaf reads.
    /// </summary>
    public void Remove(int leaf)
    {
        RemoveLeaf(leaf);
        Release(leaf);
    }

    /// <summary>Moves a leaf when its bounds leave the enlarged ones; returns true when the tree changed.</summary>
    public bool Move(int leaf, Vector3 min, Vector3 max, Vector3 displacement)
    {
        ref var node = ref Nodes[leaf];
        // With a 0.1 margin, a box spanning 0 to 1 on X is stored as -0.1 to 1.1. A shift of 0.05
        // stays inside and returns here; a shift of 0.2 reaches 1.2 and reinserts the leaf.
        if (node.Min.X <= min.X && node.Min.Y <= min.Y && node.Min.Z <= min.Z &&
            max.X <= node.Max.X && max.Y <= node.Max.Y && max.Z <= node.Max.Z)
            return false;
        // Only the links are undone, so the leaf keeps its index and item and the caller's handle
        // stays valid.
        RemoveLeaf(leaf);
        var fatMin = min - new Vector3(Margin);
        var fatMax = max + new Vector3(Margin);
        // Stretch along the motion so a moving body keeps its leaf for a few steps.
        var dd = displacement * 2f;
        // Only the side facing the motion grows. For a box now at 0.2 to 1.2 on X with
        // displacement 0.2, the maximum becomes 1.2 + 0.1 + 0.4 = 1.7 and the minimum stays 0.1.
        fatMin += Vector3.Min(dd, Vector3.Zero);
        fatMax += Vector3.Max(dd, Vector3.Zero);
        Nodes[leaf].Min = fatMin;
        Nodes[leaf].Max = fatMax;
        InsertLeaf(leaf);
        return true;
    }

    public void SetItem(int leaf, int item) => Nodes[leaf].Item = item;

    /// <summary>
    /// Surface area of the box, used as the measure of how costly a node is to keep; a unit cube
    /// gives 6.
    /// </summary>
    static float Area(Vector3 min, Vector3 max)
    {
        var e = max - min;
        return 2 * (e.X * e.Y + e.Y * e.Z + e.Z * e.X);
    }

    void InsertLeaf(int leaf)
    {
        if (Root < 0)
        {
            Root = leaf;
            Nodes[leaf].Parent = -1;
            return;
        }
        var lmin = Nodes[leaf].Min;
        var lmax = Nodes[leaf].Max;
        int index = Root;
        while (!Nodes[index].IsLeaf)
        {
            ref var n = ref Nodes[index];
            int left = n.Left, right = n.Right;
            float area = Area(n.Min, n.Max);
            float combined = Area(Vector3.Min(n.Min, lmin), Vector3.Max(n.Max, lmax));
            // Cost of stopping here: the new parent would have the combined area. Going lower
            // instead enlarges this node, which is charged to both children as inherit. With area
            // 10 and combined 12, stopping costs 24 and inherit is 4, so a leaf child whose union
            // area is 8 costs 12 and wins.
            float cost = 2 * combined;
            float inherit = 2 * (combined - area);
            float costLeft = ChildCost(left, lmin, lmax) + inherit;
            float costRight = ChildCost(right, lmin, lmax) + inherit;
            if (cost < costLeft && cost < costRight) break;
            index = costLeft < costRight ? left : right;
        }
        int sibling = index;
        int oldParent = Nodes[sibling].Parent;
        int newParent = Allocate();
        ref var np = ref Nodes[newParent];
        np.Parent = oldParent;
        np.Min = Vector3.Min(lmin, Nodes[sibling].Min);
        np.Max = Vector3.Max(lmax, Nodes[sibling].Max);
        // Provisional height, assuming the sibling is at least as tall as the leaf; Balance reads
        // it when Refit starts at this node.
        np.Height = Nodes[sibling].Height + 1;
        np.Left = sibling;
        np.Right = leaf;
        np.Item = -1;
        if (oldParent >= 0)
        {
            if (Nodes[oldParent].Left == sibling) Nodes[oldParent].Left = newParent;
            else Nodes[oldParent].Right = newParent;
        }
        else Root = newParent;
        Nodes[sibling].Parent = newParent;
        Nodes[leaf].Parent = newParent;
        Refit(newParent);
    }

    /// <summary>
    /// A leaf child would need a new parent of the full union area, whereas an inner child only
    /// grows by the difference.
    /// </summary>
    float ChildCost(int child, Vector3 lmin, Vector3 lmax)
    {
        ref var c = ref Nodes[child];
        float a = Area(Vector3.Min(c.Min, lmin), Vector3.Max(c.Max, lmax));
        return c.IsLeaf ? a : a - Area(c.Min, c.Max);
    }

    /// <summary>
    /// Unlinks the leaf and releases its parent, whose place the sibling takes. The leaf's own slot
    /// is not released, so Move can link it again.
    /// </summary>
    void RemoveLeaf(int leaf)
    {
        if (leaf == Root)
        {
            Root = -1;
            return;
        }
        int parent = Nodes[leaf].Parent;
        int grand = Nodes[parent].Parent;
        int sibling = Nodes[parent].Left == leaf ? Nodes[parent].Right : Nodes[parent].Left;
        if (grand >= 0)
        {
            if (Nodes[grand].Left == parent) Nodes[grand].Left = sibling;
            else Nodes[grand].Right = sibling;
            Nodes[sibling].Parent = grand;
            Release(parent);
            Refit(grand);
        }
        else
        {
            // The sibling becomes the root with its own subtree unchanged, so no refit is needed.
            Root = sibling;
            Nodes[sibling].Parent = -1;
            Release(parent);
        }
    }

    /// <summary>
    /// Climbs from an inner node to the root. Balancing comes first because it may put another node
    /// at this position, and the climb must go on from that one.
    /// </summary>
    void Refit(int index)
    {
        while (index >= 0)
        {
            index = Balance(index);
            ref var n = ref Nodes[index];
            ref var l = ref Nodes[n.Left];
            ref var r = ref Nodes[n.Right];
            n.Height = 1 + Math.Max(l.Height, r.Height);
            n.Min = Vector3.Min(l.Min, r.Min);
            n.Max = Vector3.Max(l.Max, r.Max);
            index = n.Parent;
        }
    }

    /// <summary>Rotates the subtree at <paramref name="a"/> when one side is two levels taller; returns the subtree's new root.</summary>
    int Balance(int a)
    {
        ref var na = ref Nodes[a];
        if (na.IsLeaf || na.Height < 2) return a;
        int b = na.Left, c = na.Right;
        int balance = Nodes[c].Height - Nodes[b].Height;
        // A child two levels taller than its sibling has height 2 or more, so Rotate can rely on
        // it having two children.
        if (balance > 1) return Rotate(a, c, b);
        if (balance < -1) return Rotate(a, b, c);
        return a;
    }

    /// <summary>Lifts the taller child <paramref name="up"/> of <paramref name="a"/> above it.</summary>
    int Rotate(int a, int up, int other)
    {
        ref var nu = ref Nodes[up];
        // Both grandchildren are saved before Left is overwritten with a.
        int f = nu.Left, g = nu.Right;
        nu.Left = a;
        nu.Parent = Nodes[a].Parent;
        Nodes[a].Parent = up;
        if (nu.Parent >= 0)
        {
            if (Nodes[nu.Parent].Left == a) Nodes[nu.Parent].Left = up;
            else Nodes[nu.Parent].Right = up;
        }
        else Root = up;
        // The taller grandchild stays under the lifted node; the shorter one moves under a.
        int keep = Nodes[f].Height > Nodes[g].Height ? f : g;
        // With other at height 0 and grandchildren at 1 and 0, the shorter one goes under a,
        // giving a height 1 and the lifted node height 2, where a stood at 3 before.
        int move = keep == f ? g : f;
        nu.Right = keep;
        if (Nodes[a].Left == up) Nodes[a].Left = move;
        else Nodes[a].Right = move;
        Nodes[move].Parent = a;
        ref var na = ref Nodes[a];
        ref var nb = ref Nodes[other];
        ref var nm = ref Nodes[move];
        // The lowered node is recomputed first, since the lifted node's bounds and height are
        // built from it.
        na.Min = Vector3.Min(nb.Min, nm.Min);
        na.Max = Vector3.Max(nb.Max, nm.Max);
        na.Height = 1 + Math.Max(nb.Height, nm.Height);
        ref var nk = ref Nodes[keep];
        nu.Min = Vector3.Min(na.Min, nk.Min);
        nu.Max = Vector3.Max(na.Max, nk.Max);
        nu.Height = 1 + Math.Max(na.Height, nk.Height);
        return up;
    }

    /// <summary>Adds the items of every leaf overlapping the bounds.</summary>
    public void Query(Vector3 min, Vector3 max, List<int> results)
    {
        if (Root < 0) return;
        Span<int> stack = stackalloc int[128];
        var qmin = min.AsVector128();
        var qmax = max.AsVector128();
        int sp = 0;
        stack[sp++] = Root;
        while (sp > 0)
        {
            int i = stack[--sp];
            ref var n = ref Nodes[i];
            // The comparison is strict, so boxes that only touch count as overlapping. The fourth
            // lane is zero on both sides and never rejects.
            if (Vector128.LessThanAny(n.Max.AsVector128(), qmin) || Vector128.LessThanAny(qmax, n.Min.AsVector128())) continue;
            // Matches are made on the enlarged bounds, so an item can be reported although its
            // collider lies just outside the query. Results are appended without clearing the
            // list.
            if (n.IsLeaf) results.Add(n.Item);
            else if (sp < stack.Length - 1)
            {
                stack[sp++] = n.Left;
                stack[sp++] = n.Right;
            }
        }
    }
}
