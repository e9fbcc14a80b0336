using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Physics;

/// <summary>
/// The broad phase: a uniform grid of cubic cells hashed into a fixed table of buckets, each holding the slots of
/// the colliders whose bounds touch the cell. A collider is re-bucketed only when its bounds cross a cell line,
/// so a whole track sliding a few centimetres a step mostly costs a compare per collider. Colliders too big for
/// the grid sit in a short list every query checks. Far-apart cells may share a bucket; the bounds check after
/// the lookup weeds those out.
/// </summary>
internal sealed class SpatialHash
{
    public const float CELL_SIZE = 4f;

    private const int BUCKET_COUNT = 4096;
    private const int BUCKET_MASK = BUCKET_COUNT - 1;
    private const int MAX_CELLS_PER_COLLIDER = 64;

    /// <summary>Cell coordinates are clamped here so that absurd positions cannot overflow the hash arithmetic.</summary>
    private const int CELL_LIMIT = 1 << 24;

    private readonly int[][] _buckets = new int[BUCKET_COUNT][];
    private readonly int[] _counts = new int[BUCKET_COUNT];
    private readonly List<int> _oversized = new();
    private int[] _marks = new int[256];
    private int _mark;

    public List<int> Oversized => _oversized;

    public static int CellOf(float coordinate)
    {
        float cell = MathF.Floor(coordinate / CELL_SIZE);
        return cell >= CELL_LIMIT ? CELL_LIMIT : cell <= -CELL_LIMIT ? -CELL_LIMIT : (int)cell;
    }

    public static int BucketOf(int x, int y, int z) => ((x * 73856093) ^ (y * 19349663) ^ (z * 83492791)) & BUCKET_MASK;

    public int[]? Items(int bucket) => _buckets[bucket];

    public int Count(int bucket) => _counts[bucket];

    /// <summary>Starts a query; <see cref="TryMark"/> then lets each slot through once.</summary>
    public void BeginQuery(int slotCapacity)
    {
        if (_marks.Length < slotCapacity)
        {
            Array.Resize(ref _marks, Math.Max(slotCapacity, _marks.Length * 2));
        }

        _mark++;
        if (_mark == int.MaxValue)
        {
            Array.Clear(_marks);
            _mark = 1;
        }
    }

    public bool TryMark(int slot)
    {
        if (_marks[slot] == _mark)
        {
            return false;
        }

        _marks[slot] = _mark;
        return true;
    }

    public void Insert(Collider c)
    {
        ComputeCells(c.AabbMin, c.AabbMax, out c.CellMin, out c.CellMax, out bool oversized);
        if (oversized)
        {
            c.GridState = GridPlacement.Oversized;
            _oversized.Add(c.Slot);
            return;
        }

        c.GridState = GridPlacement.Cells;
        c.CellLow = new Vector3(c.CellMin.X, c.CellMin.Y, c.CellMin.Z) * CELL_SIZE;
        c.CellHigh = new Vector3(c.CellMax.X + 1, c.CellMax.Y + 1, c.CellMax.Z + 1) * CELL_SIZE;
        ForEachCell(c.CellMin, c.CellMax, c.Slot, add: true);
    }

    public void Remove(Collider c)
    {
        if (c.GridState == GridPlacement.Oversized)
        {
            _oversized.Remove(c.Slot);
        }
        else if (c.GridState == GridPlacement.Cells)
        {
            ForEachCell(c.CellMin, c.CellMax, c.Slot, add: false);
        }

        c.GridState = GridPlacement.None;
    }

    /// <summary>Moves the collider to the cells of its new bounds, if they are not the ones it already sits in.</summary>
    // Run every frame: compiled optimised at its first call instead of running precompiled until the
    // background compiler gets to it, which took the first seconds of a run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Update(Collider c)
    {
        // Cells are half-open, [low, high): a bound exactly on the high edge already belongs to the next cell.
        Vector3 low = c.CellLow;
        Vector3 high = c.CellHigh;
        if (c.GridState == GridPlacement.Cells
            && c.AabbMin.X >= low.X && c.AabbMin.Y >= low.Y && c.AabbMin.Z >= low.Z
            && c.AabbMax.X < high.X && c.AabbMax.Y < high.Y && c.AabbMax.Z < high.Z)
        {
            return;
        }

        ComputeCells(c.AabbMin, c.AabbMax, out Int3 min, out Int3 max, out bool oversized);
        if (c.GridState == GridPlacement.Cells && !oversized && min == c.CellMin && max == c.CellMax)
        {
            return;
        }

        if (c.GridState == GridPlacement.Oversized && oversized)
        {
            return;
        }

        Remove(c);
        Insert(c);
    }

    /// <summary>The cells a box [min, max] covers: all a query answers to, so two boxes over the same cells get the same candidates.</summary>
    public static void CellRange(Vector3 min, Vector3 max, out Int3 lo, out Int3 hi) => ComputeCells(min, max, out lo, out hi, out _);

    /// <summary>
    /// Adds the slot of each collider whose cells meet the cells from <paramref name="lo"/> to <paramref name="hi"/> once (plus
    /// every oversized one), or returns false when they are so many that walking them would cost more than checking everything.
    /// </summary>
    // Run every frame: compiled optimised at its first call instead of running precompiled until the
    // background compiler gets to it, which took the first seconds of a run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool TryQuery(Int3 lo, Int3 hi, int slotCapacity, List<int> results)
    {
        long cells = ((long)hi.X - lo.X + 1) * ((long)hi.Y - lo.Y + 1) * ((long)hi.Z - lo.Z + 1);
        if (cells > BUCKET_COUNT)
        {
            return false;
        }

        BeginQuery(slotCapacity);
        foreach (int slot in _oversized)
        {
            if (TryMark(slot))
            {
                results.Add(slot);
            }
        }

        for (int x = lo.X; x <= hi.X; x++)
        {
            for (int y = lo.Y; y <= hi.Y; y++)
            {
                for (int z = lo.Z; z <= hi.Z; z++)
                {
                    int bucket = BucketOf(x, y, z);
                    int[]? items = _buckets[bucket];
                    int count = _counts[bucket];
                    for (int i = 0; i < count; i++)
                    {
                        int slot = items![i];
                        if (TryMark(slot))
                        {
                            results.Add(slot);
                        }
                    }
                }
            }
        }

        return true;
    }

    // Run every frame: compiled optimised at its first call instead of running precompiled until the
    // background compiler gets to it, which took the first seconds of a run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ComputeCells(Vector3 min, Vector3 max, out Int3 lo, out Int3 hi, out bool oversized)
    {
        lo = new Int3(CellOf(min.X), CellOf(min.Y), CellOf(min.Z));
        hi = new Int3(CellOf(max.X), CellOf(max.Y), CellOf(max.Z));
        bool finite = float.IsFinite(min.X) && float.IsFinite(min.Y) && float.IsFinite(min.Z)
            && float.IsFinite(max.X) && float.IsFinite(max.Y) && float.IsFinite(max.Z);
        long cells = ((long)hi.X - lo.X + 1) * ((long)hi.Y - lo.Y + 1) * ((long)hi.Z - lo.Z + 1);
        oversized = !finite || cells > MAX_CELLS_PER_COLLIDER;
    }

    private void ForEachCell(Int3 lo, Int3 hi, int slot, bool add)
    {
        for (int x = lo.X; x <= hi.X; x++)
        {
            for (int y = lo.Y; y <= hi.Y; y++)
            {
                for (int z = lo.Z; z <= hi.Z; z++)
                {
                    int bucket = BucketOf(x, y, z);
                    if (add)
                    {
                        AddToBucket(bucket, slot);
                    }
                    else
                    {
                        RemoveFromBucket(bucket, slot);
                    }
                }
            }
        }
    }

    private void AddToBucket(int bucket, int slot)
    {
        int[]? items = _buckets[bucket];
        int count = _counts[bucket];
        if (items is null)
        {
            items = new int[8];
            _buckets[bucket] = items;
        }
        else if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
            _buckets[bucket] = items;
        }

        items[count] = slot;
        _counts[bucket] = count + 1;
    }

    private void RemoveFromBucket(int bucket, int slot)
    {
        int[]? items = _buckets[bucket];
        int count = _counts[bucket];
        for (int i = 0; i < count; i++)
        {
            if (items![i] == slot)
            {
                items[i] = items[count - 1];
                _counts[bucket] = count - 1;
                return;
            }
        }

        throw new InvalidOperationException($"Slot {slot} was not in bucket {bucket}: the broad phase lost track of a collider.");
    }
}
