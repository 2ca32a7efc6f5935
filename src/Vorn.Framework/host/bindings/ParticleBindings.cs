using Vorn.Engine;
using Vorn.Lua;

namespace Game;

/// <summary>The particle kinds under "Vorn." (the ParticleSystem component itself is bound with the component kinds): one part of <see cref="ScriptBindings"/>.</summary>
internal static class ParticleBindings
{
    public static void Add(BindingTable t)
    {
        t.Add<ParticleBurst>("Vorn.ParticleBurst");
        t.Add<ParticleSpace>("Vorn.ParticleSpace");
    }
}
