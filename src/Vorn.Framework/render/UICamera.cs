using System.Numerics;
using Vorn.Engine;

namespace LibVorn;

/// <summary>Gives every preview camera its own slot on a world grid (5 across, 2000 × 2500 apart) so separate previews never see each other.</summary>
public sealed class UICamera : Component
{
    /// <summary>One entry per slot: 1 taken, 0 free. Shared by the whole process.</summary>
    public static int[] indexList;

    public bool _isInit;
    public int _index = -1;

    protected override void OnStarted() => Init();

    /// <summary>Once: takes a slot and moves the object to it.</summary>
    public void Init()
    {
        if (_isInit) return;
        _isInit = true;
        if (GetComponent<Camera>() is null) return;
        _index = GetIndex();
        Transform.Position = new Vector3(_index % 5 * 2000, _index / 5 * 2500, 0);
    }

    /// <summary>Takes the lowest free slot, growing the list by 10 when all are taken.</summary>
    public static int GetIndex()
    {
        indexList ??= new int[10];
        for (int i = 0; i < indexList.Length; i++)
            if (indexList[i] == 0) { indexList[i] = 1; return i; }
        int first = indexList.Length;
        Array.Resize(ref indexList, first + 10);
        indexList[first] = 1;
        return first;
    }

    protected override void OnDestroyed()
    {
        if (_index >= 0 && indexList is not null && _index < indexList.Length) indexList[_index] = 0;
    }
}
