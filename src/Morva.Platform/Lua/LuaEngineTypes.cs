using Morva.Engine;

namespace Morva.Lua;

/// <summary>
/// The engine's value types travel as plain Lua tables of their fields: vectors as {x=, y=, z=, w=},
/// quaternions as {x=, y=, z=, w=}, colours as {r=, g=, b=, a=} (a missing alpha reads as 1). A new
/// table is made on every push; scripts may add their own metatables to the tables they keep.
/// </summary>
internal static class LuaEngineTypes
{
    internal static void Register()
    {
        LuaMarshal.RegisterFields(["x", "y"], (Vector2 v, int i) => v[i], f => new Vector2((float)f[0], (float)f[1]));
        LuaMarshal.RegisterFields(["x", "y", "z"], (Vector3 v, int i) => v[i], f => new Vector3((float)f[0], (float)f[1], (float)f[2]));
        LuaMarshal.RegisterFields(["x", "y", "z", "w"], (Vector4 v, int i) => v[i],
            f => new Vector4((float)f[0], (float)f[1], (float)f[2], (float)f[3]));
        LuaMarshal.RegisterFields(["x", "y", "z", "w"], (Quaternion q, int i) => q[i],
            f => new Quaternion((float)f[0], (float)f[1], (float)f[2], (float)f[3]), [0, 0, 0, 1]);
        LuaMarshal.RegisterFields(["r", "g", "b", "a"], (Color c, int i) => c[i],
            f => new Color((float)f[0], (float)f[1], (float)f[2], (float)f[3]), [0, 0, 0, 1]);
    }
}
