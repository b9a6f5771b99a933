/*
 * Gives Lua the vector, quaternion, colour and rectangle structs with constructors, components,
 * static helpers and arithmetic. The module initializer queues Bind, which describes each struct
 * to the BindingSet. Components bound with Field take a ref setter, so a script assignment changes
 * the stored value and not a copy. Operators are Meta functions working on the Lua stack: they
 * read operands at positions 1 and 2, push one result and return 1 as the result count.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Shell.Platform.Lua;

namespace Shell.Script;

/// <summary>Vectors, quaternions, colours and rectangles: values stored in place in their script userdata.</summary>
internal static class ValueBindings
{
    /// <summary>
    /// Runs without an explicit call when the module is initialized, so the catalog knows of Bind
    /// before scripts need these types.
    /// </summary>
    [ModuleInitializer]
    internal static void Register() => BindingCatalog.Add(Bind);

    private static void Bind(BindingSet b)
    {
        // Two arguments leave Z at 0, so (1, 2) gives (1, 2, 0). Lua calls __mul for either
        // operand order, hence the test on position 1: 2 * v reads the number first, v * 2 the
        // vector first, and (1, 2, 3) gives (2, 4, 6) both ways. Division takes the number only on
        // the right. Lerp does not clamp: from 0 to 10 at 1.5 a component becomes 15. Normalizing
        // a zero vector yields NaN components.
        b.Class<Vector3>("Vector3")
            .Ctor(Overloads.Func(() => Vector3.Zero))
            .Ctor(Overloads.Func<float, float, Vector3>((x, y) => new Vector3(x, y, 0)))
            .Ctor(Overloads.Func<float, float, float, Vector3>((x, y, z) => new Vector3(x, y, z)))
            .Field("X", v => v.X, (ref Vector3 v, float x) => v.X = x)
            .Field("Y", v => v.Y, (ref Vector3 v, float y) => v.Y = y)
            .Field("Z", v => v.Z, (ref Vector3 v, float z) => v.Z = z)
            .Fn("Length", v => v.Length())
            .Fn("LengthSquared", v => v.LengthSquared())
            .StaticProp("Zero", () => Vector3.Zero)
            .StaticProp("One", () => Vector3.One)
            .StaticProp("UnitX", () => Vector3.UnitX)
            .StaticProp("UnitY", () => Vector3.UnitY)
            .StaticProp("UnitZ", () => Vector3.UnitZ)
            .Static("Distance", Overloads.Func<Vector3, Vector3, float>(Vector3.Distance))
            .Static("Dot", Overloads.Func<Vector3, Vector3, float>(Vector3.Dot))
            .Static("Cross", Overloads.Func<Vector3, Vector3, Vector3>(Vector3.Cross))
            .Static("Normalize", Overloads.Func<Vector3, Vector3>(Vector3.Normalize))
            .Static("Lerp", Overloads.Func<Vector3, Vector3, float, Vector3>(Vector3.Lerp))
            .Meta("__add", s => { s.Push(s.ToVector3(1) + s.ToVector3(2)); return 1; })
            .Meta("__sub", s => { s.Push(s.ToVector3(1) - s.ToVector3(2)); return 1; })
            .Meta("__mul", s => { s.Push(s.Is<float>(1) ? s.ToFloat(1) * s.ToVector3(2) : s.ToVector3(1) * s.ToFloat(2)); return 1; })
            .Meta("__div", s => { s.Push(s.ToVector3(1) / s.ToFloat(2)); return 1; })
            .Meta("__unm", s => { s.Push(-s.ToVector3(1)); return 1; });

        // Follows the Vector3 rules, including the operand test in __mul, so a change to the
        // operators there usually belongs here too.
        b.Class<Vector2>("Vector2")
            .Ctor(Overloads.Func(() => Vector2.Zero))
            .Ctor(Overloads.Func<float, float, Vector2>((x, y) => new Vector2(x, y)))
            .Field("X", v => v.X, (ref Vector2 v, float x) => v.X = x)
            .Field("Y", v => v.Y, (ref Vector2 v, float y) => v.Y = y)
            .Fn("Length", v => v.Length())
            .StaticProp("Zero", () => Vector2.Zero)
            .StaticProp("One", () => Vector2.One)
            .Static("Distance", Overloads.Func<Vector2, Vector2, float>(Vector2.Distance))
            .Static("Dot", Overloads.Func<Vector2, Vector2, float>(Vector2.Dot))
            .Static("Normalize", Overloads.Func<Vector2, Vector2>(Vector2.Normalize))
            .Static("Lerp", Overloads.Func<Vector2, Vector2, float, Vector2>(Vector2.Lerp))
            .Meta("__add", s => { s.Push(s.ToVector2(1) + s.ToVector2(2)); return 1; })
            .Meta("__sub", s => { s.Push(s.ToVector2(1) - s.ToVector2(2)); return 1; })
            .Meta("__mul", s => { s.Push(s.Is<float>(1) ? s.ToFloat(1) * s.ToVector2(2) : s.ToVector2(1) * s.ToFloat(2)); return 1; })
            .Meta("__div", s => { s.Push(s.ToVector2(1) / s.ToFloat(2)); return 1; })
            .Meta("__unm", s => { s.Push(-s.ToVector2(1)); return 1; });

        // The constructor takes the raw components and does not normalize them; Identity is the
        // way to get a rotation that does nothing. Both Euler overloads end in
        // Transform.EulerToQuaternion, the first after packing its three numbers into a Vector3.
        b.Class<Quaternion>("Quaternion")
            .Ctor(Overloads.Func<float, float, float, float, Quaternion>((x, y, z, w) => new Quaternion(x, y, z, w)))
            .Field("X", q => q.X, (ref Quaternion q, float v) => q.X = v)
            .Field("Y", q => q.Y, (ref Quaternion q, float v) => q.Y = v)
            .Field("Z", q => q.Z, (ref Quaternion q, float v) => q.Z = v)
            .Field("W", q => q.W, (ref Quaternion q, float v) => q.W = v)
            .StaticProp("Identity", () => Quaternion.Identity)
            .Static("Euler", Overloads.Func<float, float, float, Quaternion>((x, y, z) => Transform.EulerToQuaternion(new Vector3(x, y, z))))
            .Static("Euler", Overloads.Func<Vector3, Quaternion>(Transform.EulerToQuaternion))
            .Static("ToEuler", Overloads.Func<Quaternion, Vector3>(Transform.QuaternionToEuler))
            .Meta("__mul", s =>
            {
                // The left operand is read as the quaternion, and the type of the right one picks
                // the meaning. A Vector3 is rotated, so Identity * (1, 2, 3) stays (1, 2, 3).
                // Otherwise the two rotations are combined, and a * b applies b first, then a.
                // Vector3.Transform takes the vector first, the reverse of the script order.
                if (s.Is<Vector3>(2)) s.Push(Vector3.Transform(s.ToVector3(2), s.ToQuaternion(1)));
                else s.Push(s.ToQuaternion(1) * s.ToQuaternion(2));
                // Both branches push exactly one value, which this count must match.
                return 1;
            });

        // The blue parameter is called bl to keep it apart from b, the BindingSet. The named
        // colours are read through getters that return a struct by value, so a script changing its
        // copy of White leaves the constant alone.
        b.Class<Color>("Color")
            .Ctor(Overloads.Func<float, float, float, Color>((r, g, bl) => new Color(r, g, bl)))
            .Ctor(Overloads.Func<float, float, float, float, Color>((r, g, bl, a) => new Color(r, g, bl, a)))
            .Field("R", c => c.R, (ref Color c, float v) => c.R = v)
            .Field("G", c => c.G, (ref Color c, float v) => c.G = v)
            .Field("B", c => c.B, (ref Color c, float v) => c.B = v)
            .Field("A", c => c.A, (ref Color c, float v) => c.A = v)
            .StaticProp("White", () => Color.White)
            .StaticProp("Black", () => Color.Black)
            .StaticProp("Clear", () => Color.Clear)
            .StaticProp("Red", () => Color.Red)
            .StaticProp("Green", () => Color.Green)
            .StaticProp("Blue", () => Color.Blue)
            .Static("Lerp", Overloads.Func<Color, Color, float, Color>(Color.Lerp));

        // Bound with getters only, unlike the structs above: to move or resize a rectangle, a
        // script builds a new one from x, y, width and height.
        b.Class<Rect>("Rect")
            .Ctor(Overloads.Func<float, float, float, float, Rect>((x, y, w, h) => new Rect(x, y, w, h)))
            .Prop("X", r => r.X)
            .Prop("Y", r => r.Y)
            .Prop("Width", r => r.Width)
            .Prop("Height", r => r.Height)
            .Prop("XMin", r => r.XMin)
            .Prop("YMin", r => r.YMin)
            .Prop("XMax", r => r.XMax)
            .Prop("YMax", r => r.YMax)
            .Prop("Center", r => r.Center)
            .Fn<Vector2, bool>("Contains", (r, p) => r.Contains(p));
    }
}
