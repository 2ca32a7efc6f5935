using System.Collections;
using System.Numerics;

// Small classes shaped like the framework's, bound under the names scripts know them by.
namespace Vorn.Lua.Tests.Fixtures;

public delegate void LuaUpdateDelegate(double dt);
public delegate string FormatDelegate(string text, int count);

public enum Direction { Vertical = 0, Horizontal = 1, Diagonal = 7 }

/// <summary>An instance class with fields, properties, callback slots and overloads.</summary>
public class MsgHelper
{
    public const int HeaderSize = 2;
    public static int created;
    public static string lastError = "";
    public static readonly string Version = "1.0";
    public static MsgHelper Shared { get; } = new("shared");

    public MsgHelper() => created++;
    public MsgHelper(int capacity) : this() => this.capacity = capacity;
    public MsgHelper(string name) : this() => Name = name;

    public int capacity;
    public readonly long id = 77;
    public string Name { get; set; } = "";
    public int Written { get; private set; }
    public double Ratio { get; set; } = 0.5;
    public string Locked { get; set; } = "open";
    public Direction direction;
    public Vector3 offset;
    public Rect Area { get; set; }
    public byte[] buffer;
    public MsgHelper next;
    public int Broken => throw new InvalidOperationException("getter broke");

    // Callback slots.
    public Action<MsgHelper, int> ReceiveDel;
    public Action ConnectDel { get; set; }
    public LuaUpdateDelegate UpdateDel;
    public Func<int, int> TransformDel;
    public FormatDelegate FormatDel;

    public void WriteInt32(int v) => Written += 4 + 0 * v;
    public long ReadInt64(long v) => v;
    public ulong ReadUInt64(ulong v) => v;
    public uint ReadUInt32() => 2555380112u;
    public int ReadInt32(int v) => v;
    public short ReadInt16(short v) => v;
    public byte ReadUInt8(byte v) => v;
    public byte[] ReadBytes(byte[] data) => data?.Reverse().ToArray();
    public int ByteLength(byte[] data) => data.Length;
    public string WriteStr(string s) => s + "|" + s.Length;
    public Direction Turn(Direction d) => d == Direction.Vertical ? Direction.Horizontal : Direction.Vertical;
    public MsgHelper Self() => this;
    public MsgHelper Other() => new("other");

    public string Describe(int v) => "int " + v;
    public string Describe(double v) => "double " + v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public string Describe(string v) => "string " + v;
    public string Describe(MsgHelper v) => "helper " + v?.Name;
    public string Describe(bool v) => "bool " + v;

    public int Fire(int value) { ReceiveDel?.Invoke(this, value); return value; }
    public int Apply(int v) => TransformDel is null ? -1 : TransformDel(v);
    public string Format(string text, int count) => FormatDel?.Invoke(text, count);
    public void Update(double dt) => UpdateDel?.Invoke(dt);
    public void Connect() => ConnectDel?.Invoke();
    public int CallWith(Func<int, int> f, int x) => f(x);

    public bool TryParse(string s, out int value) => int.TryParse(s, out value);
    public void Swap(ref int a, ref int b) => (a, b) = (b, a);
    public string Join(string sep, params object[] parts) => string.Join(sep, parts);

    public void Fail(string message) => throw new InvalidOperationException(message);
    public override string ToString() => "MsgHelper(" + Name + ")";
}

/// <summary>A static class: "does not have a constructor!"; overloads with optional parameters.</summary>
public static class Http
{
    public static string RequestGet(string url) => "get " + url;
    public static string RequestGet(string url, int timeout, string header = "none") => $"get {url} {timeout} {header}";
    public static string RequestPost(string url, byte[] body) => $"post {url} {body.Length}";
}

/// <summary>Statics with optional parameters and several forms.</summary>
public static class Prefs
{
    private static readonly Dictionary<string, object> Store = new();
    public static void SetInt(string key, int value) => Store[key] = value;
    public static int GetInt(string key, int defaultValue = 0) => Store.TryGetValue(key, out var v) ? (int)v : defaultValue;
    public static float GetFloat(string key, float defaultValue = 0f) => Store.TryGetValue(key, out var v) ? (float)v : defaultValue;
    public static void Clear() => Store.Clear();
}

/// <summary>An outer class with a nested one, bound under both names.</summary>
public class AssetMgr
{
    public static int maxDownloadCount = 5;
    public static string updateUrl = "http://cdn/";
    public static AssetMgr Instance { get; } = new();
    public Dictionary<string, VersionInfo> bundleVersions = new();

    public class VersionInfo
    {
        public string hash;
        public long size;
        public VersionInfo() { }
        public VersionInfo(string hash, long size) { this.hash = hash; this.size = size; }
    }

    public static string TypeName(Type t) => t?.Name ?? "none";
    public static int Sum(int[] values) => values.Sum();
    public static int CountNames(List<string> names) => names.Count;
    public static int[] Numbers() => [10, 20, 30];
    public static string[] Names() => ["a", "b"];
    public static List<int> IntList() => [1, 2, 3];
    public static object Echo(object o) => o;
    public static Vector3 Scale(Vector3 v, float k) => v * k;
}

public abstract class Shape { public abstract double Area(); }
public sealed class Square(double side) : Shape { public override double Area() => side * side; }
public class Hidden { private Hidden() { } public static Hidden Make() => new(); }

/// <summary>The base of the host's component kinds: the fixtures' options mark them never constructed.</summary>
public abstract class Part;

/// <summary>A component kind: scripts add it to scene objects, never construct it.</summary>
public class Mover : Part
{
    public float speed = 1;
}

/// <summary>Base and derived types for extension methods.</summary>
public class Widget { public string name = "w"; }
public class Button : Widget { public int clicks; }

public static class WidgetExtensions
{
    public static string Rename(this Widget w, string name) { w.name = name; return name; }
    public static int Click(this Button b, int times = 1) => b.clicks += times;
    public static string NotListed(this Widget w) => "hidden";
}

/// <summary>Routine bodies and waits for coroutine tests.</summary>
public sealed class Request
{
    public bool IsDone { get; set; }
}

/// <summary>What the fixtures' options make of a number a routine yields.</summary>
public sealed record Pause(double Seconds);

/// <summary>A plain rectangle value type, bound as "Vorn.Rect".</summary>
public record struct Rect(float x, float y, float width, float height);

public static class Routines
{
    public static IEnumerator Held;
    public static void Run(IEnumerator body) => Held = body;
    public static Request NewRequest() => new();
}

/// <summary>One parameter of each kind that nil can stand for: each says whether it received null.</summary>
public static class Nils
{
    public static bool Str(string v) => v is null;
    public static bool Bytes(byte[] v) => v is null;
    public static bool Kind(Type v) => v is null;
    public static bool Body(IEnumerator v) => v is null;
    public static bool Callback(Action v) => v is null;
    public static bool Function(LuaFunction v) => v is null;
    public static bool Numbers(int[] v) => v is null;
    public static bool Names(List<string> v) => v is null;
    public static bool Helper(MsgHelper v) => v is null;
    public static bool Count(int? v) => v is null;
}

/// <summary>Default values of every constant shape a bound call may have to supply.</summary>
public static class Defaults
{
    public const Direction Preferred = Direction.Diagonal;
    public const long Big = 1L << 40;

    public static string Describe(Direction d = Direction.Diagonal, int? n = 5, decimal price = 1.25m, long big = Big,
        char c = 'x', bool on = true, object o = null, double? none = null, uint u = uint.MaxValue, float f = -0.5f) =>
        string.Join(",", d, n, price, big, c, on, o ?? "null", none?.ToString() ?? "null", u, f);
}

/// <summary>A value type whose methods and properties change it: bound calls must change the boxed copy scripts hold.</summary>
public struct Tally
{
    public int count;
    public int Twice { get => count * 2; set => count = value / 2; }
    public void Bump(int by = 1) => count += by;
}
