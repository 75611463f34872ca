using System.Numerics;

namespace Engine.Physics.BroadPhase;

/// <summary>
/// Dynamic bounding-volume tree: each item has a box grown by a margin, so small moves need no update;
/// inner nodes are chosen by surface area on insertion and kept balanced by rotations.
/// </summary>
internal sealed class AabbTree<T> where T : class
{
    private const int Null = -1;

    private struct Node
    {
        public AxisAlignedBox Box;
        public int Parent;
        public int Left;
        public int Right;
        public int Height;
        public T? Item;

        public readonly bool IsLeaf => Left == Null;
    }

    private readonly float _margin;
    private Node[] _nodes = new Node[16];
    private int _root = Null;
    private int _free = Null;
    private int _allocated;
    private int[] _stack = new int[64];

    /// <param name="margin">How far each item's box is grown so that it can move a little without an update.</param>
    public AabbTree(float margin)
    {
        _margin = margin;
    }

    /// <summary>Number of items in the tree.</summary>
    public int Count { get; private set; }

    /// <summary>Height of the tree, 0 when it holds one item or none.</summary>
    public int Height => _root == Null ? 0 : _nodes[_root].Height;

    /// <summary>Adds an item with its box; returns its handle.</summary>
    public int Add(in AxisAlignedBox box, T item)
    {
        int leaf = Allocate();
        _nodes[leaf].Box = box.Expanded(_margin);
        _nodes[leaf].Item = item;
        _nodes[leaf].Height = 0;
        InsertLeaf(leaf);
        Count++;
        return leaf;
    }

    /// <summary>Removes the item of the handle.</summary>
    public void Remove(int handle)
    {
        RemoveLeaf(handle);
        Release(handle);
        Count--;
    }

    /// <summary>Updates an item's box; returns whether the tree changed (the box left its grown box).</summary>
    public bool Move(int handle, in AxisAlignedBox box)
    {
        if (_nodes[handle].Box.Contains(box))
        {
            return false;
        }
        RemoveLeaf(handle);
        _nodes[handle].Box = box.Expanded(_margin);
        InsertLeaf(handle);
        return true;
    }

    /// <summary>The grown box of an item.</summary>
    public AxisAlignedBox GetBox(int handle) => _nodes[handle].Box;

    /// <summary>Adds to <paramref name="into"/> every item whose grown box meets the box.</summary>
    public void Query(in AxisAlignedBox box, List<T> into)
    {
        if (_root == Null)
        {
            return;
        }
        int depth = 0;
        Push(ref depth, _root);
        while (depth > 0)
        {
            ref Node node = ref _nodes[_stack[--depth]];
            if (!node.Box.Intersects(box))
            {
                continue;
            }
            if (node.IsLeaf)
            {
                into.Add(node.Item!);
            }
            else
            {
                Push(ref depth, node.Left);
                Push(ref depth, node.Right);
            }
        }
    }

    /// <summary>
    /// Hands the visitor every item whose grown box, further grown by <paramref name="inflate"/> (the radius
    /// of a swept sphere), the ray crosses within its current length. A zero direction visits the boxes that
    /// hold the origin.
    /// </summary>
    public void Raycast<TVisitor>(Vector3 origin, Vector3 direction, float maxDistance, float inflate, ref TVisitor visitor)
        where TVisitor : struct, IRayVisitor<T>
    {
        if (_root == Null)
        {
            return;
        }
        Vector3 inverse = new(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        float length = maxDistance;
        int depth = 0;
        Push(ref depth, _root);
        while (depth > 0)
        {
            int index = _stack[--depth];
            AxisAlignedBox box = inflate > 0f ? _nodes[index].Box.Expanded(inflate) : _nodes[index].Box;
            if (!box.IntersectRay(origin, inverse, length, out _))
            {
                continue;
            }
            if (_nodes[index].IsLeaf)
            {
                length = visitor.Visit(_nodes[index].Item!, length);
            }
            else
            {
                Push(ref depth, _nodes[index].Left);
                Push(ref depth, _nodes[index].Right);
            }
        }
    }

    private void Push(ref int depth, int node)
    {
        if (depth == _stack.Length)
        {
            Array.Resize(ref _stack, _stack.Length * 2);
        }
        _stack[depth++] = node;
    }

    private int Allocate()
    {
        int index;
        if (_free != Null)
        {
            index = _free;
            _free = _nodes[index].Parent;
        }
        else
        {
            if (_allocated == _nodes.Length)
            {
                Array.Resize(ref _nodes, _nodes.Length * 2);
            }
            index = _allocated++;
        }
        _nodes[index] = new Node { Parent = Null, Left = Null, Right = Null };
        return index;
    }

    private void Release(int index)
    {
        _nodes[index] = new Node { Parent = _free, Left = Null, Right = Null, Height = -1 };
        _free = index;
    }

    private void InsertLeaf(int leaf)
    {
        if (_root == Null)
        {
            _root = leaf;
            _nodes[leaf].Parent = Null;
            return;
        }
        AxisAlignedBox box = _nodes[leaf].Box;
        int index = _root;
        while (!_nodes[index].IsLeaf)
        {
            float area = _nodes[index].Box.SurfaceArea;
            float combined = _nodes[index].Box.Union(box).SurfaceArea;
            float cost = 2f * combined;
            float inheritance = 2f * (combined - area);
            float leftCost = DescendCost(_nodes[index].Left, box) + inheritance;
            float rightCost = DescendCost(_nodes[index].Right, box) + inheritance;
            if (cost < leftCost && cost < rightCost)
            {
                break;
            }
            index = leftCost < rightCost ? _nodes[index].Left : _nodes[index].Right;
        }
        int sibling = index;
        int oldParent = _nodes[sibling].Parent;
        int newParent = Allocate();
        _nodes[newParent].Parent = oldParent;
        _nodes[newParent].Box = box.Union(_nodes[sibling].Box);
        _nodes[newParent].Height = _nodes[sibling].Height + 1;
        _nodes[newParent].Left = sibling;
        _nodes[newParent].Right = leaf;
        _nodes[sibling].Parent = newParent;
        _nodes[leaf].Parent = newParent;
        if (oldParent == Null)
        {
            _root = newParent;
        }
        else if (_nodes[oldParent].Left == sibling)
        {
            _nodes[oldParent].Left = newParent;
        }
        else
        {
            _nodes[oldParent].Right = newParent;
        }
        Refit(_nodes[leaf].Parent);
    }

    private float DescendCost(int child, in AxisAlignedBox box)
    {
        float combined = _nodes[child].Box.Union(box).SurfaceArea;
        return _nodes[child].IsLeaf ? combined : combined - _nodes[child].Box.SurfaceArea;
    }

    private void RemoveLeaf(int leaf)
    {
        if (leaf == _root)
        {
            _root = Null;
            return;
        }
        int parent = _nodes[leaf].Parent;
        int grandParent = _nodes[parent].Parent;
        int sibling = _nodes[parent].Left == leaf ? _nodes[parent].Right : _nodes[parent].Left;
        if (grandParent == Null)
        {
            _root = sibling;
            _nodes[sibling].Parent = Null;
            Release(parent);
            return;
        }
        if (_nodes[grandParent].Left == parent)
        {
            _nodes[grandParent].Left = sibling;
        }
        else
        {
            _nodes[grandParent].Right = sibling;
        }
        _nodes[sibling].Parent = grandParent;
        Release(parent);
        Refit(grandParent);
    }

    // Walks to the root, rebalancing and recomputing boxes and heights.
    private void Refit(int index)
    {
        while (index != Null)
        {
            index = Balance(index);
            int left = _nodes[index].Left;
            int right = _nodes[index].Right;
            _nodes[index].Height = 1 + Math.Max(_nodes[left].Height, _nodes[right].Height);
            _nodes[index].Box = _nodes[left].Box.Union(_nodes[right].Box);
            index = _nodes[index].Parent;
        }
    }

    // If one child of a is two levels taller than the other, lifts that child above a; returns the
    // node now in a's place.
    private int Balance(int a)
    {
        if (_nodes[a].IsLeaf || _nodes[a].Height < 2)
        {
            return a;
        }
        int b = _nodes[a].Left;
        int c = _nodes[a].Right;
        int balance = _nodes[c].Height - _nodes[b].Height;
        if (balance > 1)
        {
            return Rotate(a, c, b, true);
        }
        if (balance < -1)
        {
            return Rotate(a, b, c, false);
        }
        return a;
    }

    // Lifts the tall child above a; a keeps the other child and the shorter grandchild.
    private int Rotate(int a, int tall, int other, bool tallIsRight)
    {
        int f = _nodes[tall].Left;
        int g = _nodes[tall].Right;
        _nodes[tall].Left = a;
        _nodes[tall].Parent = _nodes[a].Parent;
        _nodes[a].Parent = tall;
        int parent = _nodes[tall].Parent;
        if (parent == Null)
        {
            _root = tall;
        }
        else if (_nodes[parent].Left == a)
        {
            _nodes[parent].Left = tall;
        }
        else
        {
            _nodes[parent].Right = tall;
        }
        int keep = _nodes[f].Height > _nodes[g].Height ? f : g;
        int give = keep == f ? g : f;
        _nodes[tall].Right = keep;
        if (tallIsRight)
        {
            _nodes[a].Right = give;
        }
        else
        {
            _nodes[a].Left = give;
        }
        _nodes[give].Parent = a;
        _nodes[a].Box = _nodes[other].Box.Union(_nodes[give].Box);
        _nodes[tall].Box = _nodes[a].Box.Union(_nodes[keep].Box);
        _nodes[a].Height = 1 + Math.Max(_nodes[other].Height, _nodes[give].Height);
        _nodes[tall].Height = 1 + Math.Max(_nodes[a].Height, _nodes[keep].Height);
        return tall;
    }
}
