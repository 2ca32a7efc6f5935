using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Vorn.Engine;

/// <summary>A linked shader program and the uniform locations asked of it so far.</summary>
internal sealed class GpuProgram
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    public GpuProgram(RlShader shader) => Shader = shader;

    /// <summary>The program as raylib holds it (its id and its fixed attribute and uniform locations).</summary>
    public RlShader Shader { get; }

    /// <summary>What a drawer keeps about this program (the mesh drawer's fixed uniform locations).</summary>
    public object DrawerData { get; set; }

    /// <summary>A uniform's location (-1: the program has none by that name), asked of GL once.</summary>
    public int Location(string name)
    {
        if (_locations.TryGetValue(name, out int loc)) return loc;
        return _locations[name] = Raylib.GetShaderLocation(Shader, name);
    }
}
