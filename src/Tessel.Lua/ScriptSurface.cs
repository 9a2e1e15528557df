/*
 * Filters reflection results down to the members that carry ScriptVisibleAttribute and have a
 * signature scripts can be given, and prints the same results as a Markdown reference. The lookups
 * (Methods, Constructors, Property, Field, Nested) go through the IsVisible overloads or
 * IsDeclared, which rest on Declaration and Bindable. Reference sorts the classes, maps each type
 * to its script name and lets WriteClass collect table rows from those lookups, with TypeName
 * spelling the types. No state is kept between calls, so a changed visibility rule reaches the
 * lookups and the reference together.
 */
using System.Numerics;
using System.Reflection;
using System.Text;

namespace Tessel.Lua;

/// <summary>A class as the scripts know it: the name it has there, and whether it is a global table.</summary>
public readonly record struct ScriptClass(string Name, Type Type, bool Global);

/// <summary>
/// What scripts may reach of a host class: the members declared with <see cref="ScriptVisibleAttribute"/>, nothing
/// else. The binding asks these questions when it resolves a name, and the script API reference is written from the
/// same answers, so the reference cannot list a member the scripts do not get or miss one they do.
/// </summary>
public static class ScriptSurface
{
    private const BindingFlags InstanceFlags = BindingFlags.Public | BindingFlags.Instance;
    /// <summary>
    /// Without FlattenHierarchy, reflection leaves out the public static members of base classes,
    /// and a subclass would lose them.
    /// </summary>
    private const BindingFlags StaticFlags = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    /// <summary>
    /// Follows overrides upwards for properties as well as methods, which
    /// MemberInfo.GetCustomAttributes(true) does not do for properties. The result is null for an
    /// undeclared member.
    /// </summary>
    public static ScriptVisibleAttribute? Declaration(MemberInfo m) => m.GetCustomAttribute<ScriptVisibleAttribute>(inherit: true);

    /// <summary>A class declared to the scripts itself (a declared base class does not declare its subclasses).</summary>
    public static bool IsDeclared(Type t) => t.GetCustomAttribute<ScriptVisibleAttribute>(inherit: false) != null;

    /// <summary>
    /// A declared method or constructor with an unbindable signature is left out without any error;
    /// look at Bindable when a declared member does not show up.
    /// </summary>
    public static bool IsVisible(MethodBase m) => Declaration(m) != null && Bindable(m);

    /// <summary>
    /// Two ways in: the field has its own declaration, or it is a constant of an enum or of a class
    /// declared with Constants = true. A static readonly field of such a class still needs its own
    /// declaration. The class asked is the declaring one, so an inherited constant depends on the
    /// base class, not on the subclass.
    /// </summary>
    public static bool IsVisible(FieldInfo f) =>
        Declaration(f) != null || f.IsLiteral && (f.DeclaringType!.IsEnum || f.DeclaringType.GetCustomAttribute<ScriptVisibleAttribute>(false)?.Constants == true);

    /// <summary>
    /// Indexers are left out because they need arguments, and a property without a public getter is
    /// left out even if it can be set.
    /// </summary>
    public static bool IsVisible(PropertyInfo p) => Declaration(p) != null && p.GetIndexParameters().Length == 0 && p.GetMethod?.IsPublic == true;

    /// <summary>Scripts may assign the field or property (declared, writable in the host, not marked read-only).</summary>
    public static bool IsWritable(MemberInfo m) => m switch
    {
        FieldInfo f => IsVisible(f) && !f.IsInitOnly && !f.IsLiteral && Declaration(f)?.ReadOnly != true,
        PropertyInfo p => IsVisible(p) && p.SetMethod?.IsPublic == true && Declaration(p)?.ReadOnly != true,
        _ => false,
    };

    /// <summary>
    /// Returns all visible overloads of the name, or all visible methods when the name is null. The
    /// match is case-sensitive, and no match gives an empty array, not null.
    /// </summary>
    public static MethodInfo[] Methods(Type t, bool isStatic, string? name = null) =>
        t.GetMethods(isStatic ? StaticFlags : InstanceFlags).Where(m => (name == null || m.Name == name) && IsVisible(m)).ToArray();

    /// <summary>
    /// Static classes and interfaces count as abstract too, so they get no constructors.
    /// </summary>
    public static ConstructorInfo[] Constructors(Type t) => t.IsAbstract ? Array.Empty<ConstructorInfo>() : t.GetConstructors().Where(IsVisible).ToArray();

    /// <summary>
    /// Searches the list instead of calling GetProperty, which throws AmbiguousMatchException when
    /// several properties share a name, as overloaded indexers do.
    /// </summary>
    public static PropertyInfo? Property(Type t, string name, bool isStatic) =>
        t.GetProperties(isStatic ? StaticFlags : InstanceFlags).FirstOrDefault(p => p.Name == name && IsVisible(p));

    /// <summary>
    /// Null covers both an unknown name and a field that exists but is not visible, so a caller
    /// cannot tell the two apart.
    /// </summary>
    public static FieldInfo? Field(Type t, string name, bool isStatic)
    {
        var f = t.GetField(name, isStatic ? StaticFlags : InstanceFlags);
        return f != null && IsVisible(f) ? f : null;
    }

    /// <summary>
    /// A nested class needs its own declaration; being inside a declared class, or deriving from
    /// one, is not enough.
    /// </summary>
    public static Type? Nested(Type t, string name)
    {
        var n = t.GetNestedType(name, BindingFlags.Public);
        return n != null && IsDeclared(n) ? n : null;
    }

    /// <summary>True when the instances have no visible field or property: their lookups can go straight to the methods.</summary>
    public static bool MethodsOnly(Type t) =>
        !t.GetProperties(InstanceFlags).Any(IsVisible) && !t.GetFields(InstanceFlags).Any(IsVisible);

    /// <summary>A host list type (List, IList, IReadOnlyList of T): it reaches scripts as a table of its items.</summary>
    public static bool IsList(Type t) =>
        t.IsGenericType && !t.IsArray && t.GetGenericTypeDefinition() is var g
        && (g == typeof(List<>) || g == typeof(IList<>) || g == typeof(IReadOnlyList<>));

    /// <summary>A host dictionary type (Dictionary, IDictionary, IReadOnlyDictionary): it reaches scripts as a table (a snapshot).</summary>
    public static bool IsMap(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() is var g
        && (g == typeof(Dictionary<,>) || g == typeof(IDictionary<,>) || g == typeof(IReadOnlyDictionary<,>));

    internal static bool Bindable(MethodBase m)
    {
        // An open generic method has type parameters that must be filled in before it can be
        // called.
        if (m.IsGenericMethodDefinition) return false;
        if (m is MethodInfo mi)
        {
            // Property accessors and operators have special names; properties reach scripts
            // through Property instead. Constructors have special names too, so this test must
            // stay inside the MethodInfo branch or it would hide them all.
            if (m.IsSpecialName) return false;
            // References, pointers and ref structs such as Span cannot be boxed into an object.
            if (mi.ReturnType.IsByRef || mi.ReturnType.IsPointer || mi.ReturnType.IsByRefLike) return false;
        }
        // The by-ref test already stops ordinary out and ref parameters; IsOut adds by-value
        // parameters marked [Out]. A method without parameters passes.
        return m.GetParameters().All(p => Bindable(p.ParameterType) && !p.IsOut);
    }

    internal static bool Bindable(Type t) => !t.IsByRef && !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters;

    // ---- the reference ------------------------------------------------------------------------------------

    /// <summary>The script API reference (Markdown) of the given classes: every declared member with its arguments, result and description.</summary>
    public static string Reference(IEnumerable<ScriptClass> classes, string title, string preamble)
    {
        var list = classes.OrderBy(c => c.Name, StringComparer.Ordinal).ToList();
        // Throws when the same type is listed twice, so each class may be given only once. Types
        // missing from this map are printed without a link.
        var names = list.ToDictionary(c => c.Type, c => c.Name);
        var sb = new StringBuilder();
        sb.Append("# ").Append(title).Append("\n\n").Append(preamble.TrimEnd()).Append("\n\n");
        sb.Append("Types: `number` is a Lua number, `integer` a number without fraction, `bytes` a Lua string holding raw bytes, ")
          .Append("`T or nil` an answer that may be nothing, `[, a]` an argument that may be left out. ")
          .Append("Host objects are called with `:` (`obj:Method()`), global tables with `.` (`Util.Int(x)`).\n\n");
        sb.Append("## Contents\n\n");
        foreach (var c in list) sb.Append("- [").Append(c.Name).Append("](#").Append(Anchor(c.Name)).Append(")\n");
        sb.Append('\n');
        var nullability = new NullabilityInfoContext();
        foreach (var c in list) WriteClass(sb, c, names, nullability);
        // The preamble and the descriptions may bring in Windows line ends; with one kind of line
        // end the output is the same on each platform.
        return sb.ToString().Replace("\r\n", "\n");
    }

    /// <summary>
    /// Has to give the id a Markdown viewer makes from the heading: "Game.Unit" becomes "gameunit".
    /// The contents, type links and nested links share it.
    /// </summary>
    private static string Anchor(string name) => name.ToLowerInvariant().Replace(".", "");

    private static void WriteClass(StringBuilder sb, ScriptClass c, Dictionary<Type, string> names, NullabilityInfoContext nc)
    {
        var t = c.Type;
        var decl = t.GetCustomAttribute<ScriptVisibleAttribute>(false);
        sb.Append("## ").Append(c.Name).Append("\n\n");
        // The enum test comes first, so an enum is described as a global table whatever its Global
        // flag says. The C# compiler marks a static class abstract and sealed, which is how it is
        // told from a class with instances.
        string kind = t.IsEnum ? "Enumeration (global table of numbers)"
            : c.Global ? (t.IsAbstract && t.IsSealed ? "Global table" : "Global class")
            : "Host class (its objects come from other calls)";
        sb.Append('*').Append(kind).Append("*. ").Append(decl?.Description ?? "").Append("\n\n");

        if (t.IsEnum)
        {
            sb.Append("| name | value |\n|---|---|\n");
            // Static fields only, which skips the hidden instance field holding an enum's value.
            // Names that share a number are ordered by name to keep the output stable.
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Static).OrderBy(f => Convert.ToInt64(f.GetRawConstantValue(), System.Globalization.CultureInfo.InvariantCulture)).ThenBy(f => f.Name, StringComparer.Ordinal))
                sb.Append("| `").Append(c.Name).Append('.').Append(f.Name).Append("` | ")
                  .Append(Convert.ToInt64(f.GetRawConstantValue(), System.Globalization.CultureInfo.InvariantCulture).ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(" |\n");
            sb.Append('\n');
            return;
        }

        // Sort starts with a digit that groups the rows: 0 for constructors, 1 for static methods,
        // 2 for instance methods. Name and signature follow, as in "1Int(01Double)".
        var calls = new List<(string Sort, string Call, string Returns, string Doc)>();
        // The declaration cannot be null here or in the two loops below, since IsVisible requires
        // one for methods and constructors.
        foreach (var k in Constructors(t))
            calls.Add(("0" + Sig(k), c.Name + ".New(" + Args(k, names, nc) + ")", Name(t, names), Declaration(k)!.Description));
        foreach (var m in Methods(t, true))
            calls.Add(("1" + m.Name + Sig(m), c.Name + "." + m.Name + "(" + Args(m, names, nc) + ")", Returns(m, names, nc), Declaration(m)!.Description));
        foreach (var m in Methods(t, false))
            calls.Add(("2" + m.Name + Sig(m), "obj:" + m.Name + "(" + Args(m, names, nc) + ")", Returns(m, names, nc), Declaration(m)!.Description));
        if (calls.Count > 0)
        {
            sb.Append("| function | returns | description |\n|---|---|---|\n");
            foreach (var x in calls.OrderBy(x => x.Sort, StringComparer.Ordinal))
                sb.Append("| `").Append(x.Call).Append("` | ").Append(x.Returns).Append(" | ").Append(Cell(x.Doc)).Append(" |\n");
            sb.Append('\n');
        }

        var values = new List<(string Sort, string Name, string Type, string Access, string Doc)>();
        foreach (bool isStatic in new[] { true, false })
        {
            string prefix = isStatic ? c.Name + "." : "obj.";
            foreach (var f in t.GetFields(isStatic ? StaticFlags : InstanceFlags).Where(IsVisible))
            {
                // The constant test must come first: GetRawConstantValue works on literals only,
                // and IsWritable is false for them.
                string access = f.IsLiteral ? "constant " + Literal(f.GetRawConstantValue()) : IsWritable(f) ? "read, write" : "read";
                // A constant shown through its enum or through Constants may have no declaration
                // of its own, so its description can be empty.
                values.Add(((isStatic ? "0" : "1") + f.Name, prefix + f.Name, TypeName(f.FieldType, names, nc.Create(f).ReadState), access, Declaration(f)?.Description ?? ""));
            }
            foreach (var p in t.GetProperties(isStatic ? StaticFlags : InstanceFlags).Where(IsVisible))
                values.Add(((isStatic ? "0" : "1") + p.Name, prefix + p.Name, TypeName(p.PropertyType, names, nc.Create(p).ReadState), IsWritable(p) ? "read, write" : "read", Declaration(p)!.Description));
        }
        if (values.Count > 0)
        {
            sb.Append("| field | type | access | description |\n|---|---|---|---|\n");
            foreach (var v in values.OrderBy(v => v.Sort, StringComparer.Ordinal))
                sb.Append("| `").Append(v.Name).Append("` | ").Append(v.Type).Append(" | ").Append(v.Access).Append(" | ").Append(Cell(v.Doc)).Append(" |\n");
            sb.Append('\n');
        }
        // A nested class that is also in the class list appears under its script name, otherwise
        // under its host name.
        var nested = t.GetNestedTypes(BindingFlags.Public).Where(IsDeclared).Select(n => names.TryGetValue(n, out var nn) ? nn : n.Name).OrderBy(n => n, StringComparer.Ordinal).ToList();
        if (nested.Count > 0) sb.Append("Nested: ").Append(string.Join(", ", nested.Select(n => "[" + n + "](#" + Anchor(n) + ")"))).Append("\n\n");
    }

    /// <summary>
    /// The parameter count has two digits so that text order equals number order:
    /// "(02Int32,String)" sorts before "(10...", where a plain "2" would come after "10".
    /// </summary>
    private static string Sig(MethodBase m) => "(" + m.GetParameters().Length.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + string.Join(",", m.GetParameters().Select(p => p.ParameterType.Name)) + ")";

    /// <summary>
    /// A bare pipe or a line break would end the table cell or the row too early.
    /// </summary>
    private static string Cell(string s) => s.Replace("|", "\\|").Replace("\n", " ");

    private static string Literal(object? v) => v switch
    {
        null => "nil",
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        _ => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>
    /// Writes optional arguments as nested brackets, closed together at the end: (int a, int b = 1,
    /// int c = 2) gives "a: integer [, b: integer [, c: integer]]".
    /// </summary>
    private static string Args(MethodBase m, Dictionary<Type, string> names, NullabilityInfoContext nc)
    {
        var sb = new StringBuilder();
        var ps = m.GetParameters();
        int optional = 0;
        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            // WriteState tells whether a caller may pass null; results and fields use ReadState,
            // which tells whether they may hand null back.
            string one = p.Name + ": " + TypeName(p.ParameterType, names, nc.Create(p).WriteState);
            if (p.HasDefaultValue) { sb.Append(i == 0 ? "[" : " [, ").Append(one); optional++; }
            else sb.Append(i == 0 ? "" : ", ").Append(one);
        }
        sb.Append(']', optional);
        return sb.ToString();
    }

    private static string Returns(MethodInfo m, Dictionary<Type, string> names, NullabilityInfoContext nc) =>
        m.ReturnType == typeof(void) ? "nothing" : TypeName(m.ReturnType, names, nc.Create(m.ReturnParameter).ReadState);

    private static string Name(Type t, Dictionary<Type, string> names) =>
        names.TryGetValue(t, out var n) ? "[" + n + "](#" + Anchor(n) + ")" : t.Name;

    /// <summary>What a host type is on the script side.</summary>
    public static string TypeName(Type t, Dictionary<Type, string> names, NullabilityState nullable = NullabilityState.Unknown)
    {
        var under = Nullable.GetUnderlyingType(t);
        // The inner call passes no nullability, so int? gives "integer or nil" with the suffix
        // once.
        if (under != null) return TypeName(under, names) + " or nil";
        string n = BaseName(t, names);
        // "any" already includes nil, so it gets no suffix.
        return nullable == NullabilityState.Nullable && !t.IsValueType && n != "any" ? n + " or nil" : n;
    }

    /// <summary>
    /// The order of the tests matters: the special cases must come before the general ones that
    /// would also match them.
    /// </summary>
    private static string BaseName(Type t, Dictionary<Type, string> names)
    {
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(string)) return "string";
        // Must precede the array test, which would make it "table of integer".
        if (t == typeof(byte[])) return "bytes";
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return "number";
        // Floating-point types and bool are handled above, so what is left is the whole-number
        // types and char.
        if (t.IsPrimitive && t != typeof(IntPtr) && t != typeof(UIntPtr)) return "integer";
        if (t == typeof(IntPtr)) return "light userdata";
        if (t == typeof(object)) return "any";
        if (t == typeof(Vector2)) return "Vector2";
        if (t == typeof(Vector3)) return "Vector3";
        if (t == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(t)) return "function";
        if (t == typeof(LuaTable)) return "table";
        if (t.IsArray) return "table of " + BaseName(t.GetElementType()!, names);
        if (IsList(t)) return "table of " + BaseName(t.GetGenericArguments()[0], names);
        if (IsMap(t)) return "table of " + BaseName(t.GetGenericArguments()[0], names) + " to " + BaseName(t.GetGenericArguments()[1], names);
        if (t == typeof(Type)) return "class";
        // Before the enum test, so that a listed enum becomes a link and only an unlisted one a
        // plain integer.
        if (names.ContainsKey(t)) return Name(t, names);
        if (t.IsEnum) return "integer";
        // A host object of a class the scripts know nothing of: they can hold it and hand it back, nothing more.
        return "opaque " + t.Name;
    }
}
