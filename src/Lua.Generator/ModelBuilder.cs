/*
 * Walks the members of one exposed type through Roslyn symbols and collects what generated code
 * can call into a TypeModel. Build makes a builder and calls Run, which rejects unsuitable types,
 * handles enums by themselves, then adds constructors and the members of each level, from the type
 * itself to its bases or inherited interfaces. The Add methods fill shared lists and check two
 * sets of seen keys, so the first declaration met wins and the walk has to start at the most
 * derived level. Unsupported members become diagnostics through Skip, and delegate types met in
 * signatures go to Note.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Lua.Generator;

/// <summary>Turns an exposed type symbol into a <see cref="TypeModel"/>: what scripts may reach and how.</summary>
internal sealed class ModelBuilder
{
    readonly Compilation _compilation;
    readonly Location? _location;
    readonly List<DiagnosticModel> _diagnostics = new();
    readonly List<MemberModel> _members = new();
    readonly List<ExtensionModel> _extensions = new();
    readonly List<string> _enumValues = new();
    readonly Dictionary<string, DelegateModel> _delegates = new();
    /// <summary>
    /// Keys start with C: for constructors, S: for static and M: for instance methods, followed by
    /// the parameters and, for methods, the name, but not the return type.
    /// </summary>
    readonly HashSet<string> _signatures = new();
    /// <summary>
    /// Shared by properties and fields, so a derived property hides a base field of the same name,
    /// and the other way round.
    /// </summary>
    readonly HashSet<string> _valueNames = new();

    ModelBuilder(Compilation compilation, Location? location)
    {
        this._compilation = compilation;
        this._location = location;
    }

    public static TypeModel Build(INamedTypeSymbol type, string? luaName, bool fromAttribute, Compilation compilation, Location? location) =>
        new ModelBuilder(compilation, location).Run(type, luaName, fromAttribute);

    /// <summary>
    /// Inserting at the front puts the outermost type first: Inner nested in Outer gives
    /// Outer.Inner. Namespace and type arguments are not part of the name.
    /// </summary>
    public static string DefaultLuaName(INamedTypeSymbol type)
    {
        var parts = new List<string>();
        for (var t = type; t != null; t = t.ContainingType) parts.Insert(0, t.Name);
        return string.Join(".", parts);
    }

    TypeModel Run(INamedTypeSymbol type, string? luaName, bool fromAttribute)
    {
        string key = TypeRules.PlainName(type);
        string name = string.IsNullOrEmpty(luaName) ? DefaultLuaName(type) : luaName!;
        var kind = type.TypeKind switch
        {
            TypeKind.Enum => ExposedKind.Enum,
            TypeKind.Struct => ExposedKind.Struct,
            TypeKind.Interface => ExposedKind.Interface,
            _ => type.IsStatic ? ExposedKind.StaticClass : ExposedKind.Class,
        };

        if (Reject(type) is { } rejected)
        {
            _diagnostics.Add(rejected);
            return Result(key, name, kind, fromAttribute, EquatableArray<AncestorModel>.Empty, valid: false);
        }
        if (kind == ExposedKind.Enum)
        {
            // ConstantValue is the underlying number, so a member Low of value -1 becomes the text
            // Low = -1; the invariant culture keeps the sign from varying with the build machine.
            foreach (var f in type.GetMembers().OfType<IFieldSymbol>().Where(f => f.HasConstantValue))
                _enumValues.Add(f.Name + " = " + System.Convert.ToString(f.ConstantValue, System.Globalization.CultureInfo.InvariantCulture));
            return Result(key, name, kind, fromAttribute, EquatableArray<AncestorModel>.Empty, valid: true);
        }

        // An index in this list is the level stored with each member: for a class, 0 is the type
        // itself, 1 its direct base, and so on, stopping before System.Object. Structs and static
        // classes have just level 0.
        var levels = new List<INamedTypeSymbol> { type };
        if (kind == ExposedKind.Class)
        {
            for (var b = type.BaseType; b != null && b.SpecialType != SpecialType.System_Object; b = b.BaseType)
                levels.Add(b);
        }
        else if (kind == ExposedKind.Interface)
        {
            // Interfaces have no base class; their inherited interfaces' members are reachable through them.
            levels.AddRange(type.AllInterfaces.Where(i => !TypeRules.HasAttribute(i, TypeRules.ExportAttribute)));
        }

        if (kind is ExposedKind.Class or ExposedKind.Struct && !type.IsAbstract)
            AddConstructors(type);
        for (int level = 0; level < levels.Count; level++)
            AddMembers(type, levels[level], level, kind);

        var ancestors = kind == ExposedKind.Class
            ? levels.Skip(1).Select(l => new AncestorModel(TypeRules.PlainName(l), IsExported(l))).ToEquatable()
            : EquatableArray<AncestorModel>.Empty;
        return Result(key, name, kind, fromAttribute, ancestors, valid: true);
    }

    static bool IsExported(INamedTypeSymbol t) =>
        !t.IsGenericType && TypeRules.HasAttribute(t, TypeRules.ExportAttribute);

    /// <summary>
    /// Sorting by key makes the delegate order independent of the order in which members were met,
    /// which matters because these arrays compare in order.
    /// </summary>
    TypeModel Result(string key, string name, ExposedKind kind, bool fromAttribute, EquatableArray<AncestorModel> ancestors, bool valid) =>
        new(key, name, kind, fromAttribute, ancestors,
            _members.ToEquatable(), _extensions.ToEquatable(),
            _delegates.Values.OrderBy(d => d.Key, System.StringComparer.Ordinal).ToEquatable(),
            _diagnostics.ToEquatable(), valid, _enumValues.ToEquatable());

    /// <summary>
    /// X&lt;&gt; fails as unbound and X&lt;T&gt; by its type parameter, while X&lt;int&gt; passes
    /// both tests. Accessibility is tested from the compilation's own assembly, so an internal type
    /// declared there passes and a private nested one does not.
    /// </summary>
    DiagnosticModel? Reject(INamedTypeSymbol type)
    {
        string shown = type.ToDisplayString();
        if (type.IsUnboundGenericType || type.TypeArguments.Any(a => a.TypeKind == TypeKind.TypeParameter))
            return Diagnostics.Model(Diagnostics.TypeUnsupported, _location, shown, "generic types need a closed form (LuaExportType with typeof(X<int>))");
        if (type.IsRefLikeType)
            return Diagnostics.Model(Diagnostics.TypeUnsupported, _location, shown, "ref structs cannot be boxed into userdata");
        if (type.TypeKind == TypeKind.Delegate)
            return Diagnostics.Model(Diagnostics.TypeUnsupported, _location, shown, "delegates cross as functions, not classes");
        if (!_compilation.IsSymbolAccessibleWithin(type, _compilation.Assembly))
            return Diagnostics.Model(Diagnostics.TypeInaccessible, _location, shown);
        return null;
    }

    static bool Visible(ISymbol s) =>
        s.DeclaredAccessibility == Accessibility.Public
        && !TypeRules.HasAttribute(s, TypeRules.HideAttribute)
        && !TypeRules.IsObsoleteError(s);

    void Skip(ISymbol s, string why) =>
        _diagnostics.Add(Diagnostics.Model(Diagnostics.MemberSkipped, s.Locations.FirstOrDefault(l => l.IsInSource) ?? _location, s.ToDisplayString(), why));

    void AddConstructors(INamedTypeSymbol type)
    {
        bool hasRequired = type.GetMembers().Any(m => m is IPropertySymbol { IsRequired: true } or IFieldSymbol { IsRequired: true });
        foreach (var ctor in type.InstanceConstructors)
        {
            if (!Visible(ctor)) continue;
            // The generated call is a bare new T(...) with no object initializer, which C# rejects
            // while required members are unset, unless the constructor carries this attribute.
            if (hasRequired && !TypeRules.HasAttribute(ctor, "System.Diagnostics.CodeAnalysis.SetsRequiredMembersAttribute")) continue;
            var overload = Overload(ctor, ctor.Parameters, null);
            if (overload == null) continue;
            if (!_signatures.Add("C:" + Signature(ctor.Parameters))) continue;
            _members.Add(new MemberModel(MemberKind.Constructor, false, ".ctor", 0, TypeRules.PlainName(type), overload, null));
        }
    }

    void AddMembers(INamedTypeSymbol exposed, INamedTypeSymbol declaring, int level, ExposedKind kind)
    {
        string declaringKey = TypeRules.PlainName(declaring);
        foreach (var member in declaring.GetMembers())
        {
            if (!Visible(member) || !member.CanBeReferencedByName) continue;
            // Static members of interfaces are abstract or virtual statics: not callable without a type argument.
            if (kind == ExposedKind.Interface && member.IsStatic) continue;
            switch (member)
            {
                case IMethodSymbol m:
                    AddMethod(m, level, declaringKey, exposed);
                    break;
                case IPropertySymbol p:
                    AddProperty(p, level, declaringKey, exposed.TypeKind == TypeKind.Struct);
                    break;
                case IFieldSymbol f:
                    AddField(f, level, declaringKey, exposed.TypeKind == TypeKind.Struct);
                    break;
            }
        }
    }

    void AddMethod(IMethodSymbol m, int level, string declaringKey, INamedTypeSymbol exposed)
    {
        if (m.MethodKind != MethodKind.Ordinary || m.IsGenericMethod || TypeRules.IsRootMember(m)) return;
        if (m.ReturnsByRef || m.ReturnsByRefReadonly) { Skip(m, "returns by reference"); return; }
        string? returnType = null;
        if (!m.ReturnsVoid)
        {
            if (TypeRules.Unsupported(m.ReturnType, _compilation) is { } why) { Skip(m, why); return; }
            returnType = TypeRules.AnnotatedName(m.ReturnType);
        }
        var overload = Overload(m, m.Parameters, returnType);
        if (overload == null) return;
        if (returnType != null) overload = overload with { ReturnShown = TypeRules.Shown(m.ReturnType) };
        // Derived.Draw() adds M:Draw() at level 0, so Base.Draw() at level 1 finds the key taken
        // and is dropped. As the return type is not in the key, an override with a narrower return
        // type replaces its base method as well.
        if (!_signatures.Add((m.IsStatic ? "S:" : "M:") + m.Name + "(" + Signature(m.Parameters) + ")")) return;
        // Readonly methods and methods of readonly structs cannot change the copy they run on, and
        // static ones have no receiver, so the generated code needs no StoreSelf after them.
        bool writesBack = exposed.TypeKind == TypeKind.Struct && !m.IsStatic && !m.IsReadOnly && !exposed.IsReadOnly;
        _members.Add(new MemberModel(MemberKind.Method, m.IsStatic, m.Name, level, declaringKey, overload, null, writesBack));

        if (m.IsExtensionMethod && level == 0 && exposed.IsStatic)
            AddExtension(m, returnType);
    }

    void AddExtension(IMethodSymbol m, string? returnType)
    {
        var self = m.Parameters[0];
        // DispatchWriter passes a plain self as the receiver, which C# allows for by-value and in
        // parameters but not for ref.
        if (self.RefKind is not (RefKind.None or RefKind.In)) { Skip(m, "the receiver is passed by reference"); return; }
        // Without the receiver, positions count from the argument after it: for F(this T t, int
        // a), a becomes parameter 0 and is read from Lua argument 2.
        var rest = Overload(m, m.Parameters.RemoveAt(0), returnType);
        if (rest == null) return;
        if (self.Type is not INamedTypeSymbol target || target.TypeKind is TypeKind.TypeParameter) return;
        _extensions.Add(new ExtensionModel(TypeRules.PlainName(target), TypeRules.AnnotatedName(target), IsExported(target), m.Name, rest));
    }

    void AddProperty(IPropertySymbol p, int level, string declaringKey, bool inStruct)
    {
        if (p.IsIndexer) return;
        if (TypeRules.Unsupported(p.Type, _compilation) is { } why) { Skip(p, why); return; }
        var getter = Accessor(p, q => q.GetMethod);
        var setter = Accessor(p, q => q.SetMethod);
        bool canGet = getter != null && getter.DeclaredAccessibility == Accessibility.Public;
        // Init setters work in object initializers, not in a plain assignment to an existing
        // object. With { get; private set; } canGet is true and canSet false.
        bool canSet = setter != null && setter.DeclaredAccessibility == Accessibility.Public && !setter.IsInitOnly && !p.ReturnsByRefReadonly;
        if (p.ReturnsByRef) canSet = false;
        if (!canGet && !canSet) return;
        // An override claims the name first and the base property is then dropped, which is why
        // Accessor has to search the overridden properties for a setter that the override does not
        // declare.
        if (!_valueNames.Add((p.IsStatic ? "S:" : "I:") + p.Name)) return;
        Note(p.Type);
        _members.Add(new MemberModel(MemberKind.Property, p.IsStatic, p.Name, level, declaringKey, null,
            new PropertyModel(TypeRules.AnnotatedName(p.Type), canGet, canSet, TypeRules.Shown(p.Type), TypeRules.ListElement(p.Type)), inStruct && !p.IsStatic));
    }

    /// <summary>An override may declare only one accessor; the other still comes from the overridden property.</summary>
    static IMethodSymbol? Accessor(IPropertySymbol p, System.Func<IPropertySymbol, IMethodSymbol?> pick)
    {
        for (var q = p; q != null; q = q.OverriddenProperty)
            if (pick(q) is { } found) return found;
        return null;
    }

    void AddField(IFieldSymbol f, int level, string declaringKey, bool inStruct)
    {
        if (f.IsImplicitlyDeclared || f.IsFixedSizeBuffer) return;
        if (TypeRules.Unsupported(f.Type, _compilation) is { } why) { Skip(f, why); return; }
        bool isStatic = f.IsStatic || f.IsConst;
        if (!_valueNames.Add((isStatic ? "S:" : "I:") + f.Name)) return;
        Note(f.Type);
        _members.Add(new MemberModel(MemberKind.Property, isStatic, f.Name, level, declaringKey, null,
            new PropertyModel(TypeRules.AnnotatedName(f.Type), true, !f.IsReadOnly && !f.IsConst, TypeRules.Shown(f.Type), TypeRules.ListElement(f.Type)), inStruct && !isStatic));
    }

    static string Signature(IEnumerable<IParameterSymbol> ps) =>
        string.Join(",", ps.Select(p => p.RefKind + " " + TypeRules.PlainName(p.Type)));

    /// <summary>
    /// Returns null when any parameter cannot cross, after one Skip naming owner; callers must then
    /// drop the whole overload.
    /// </summary>
    OverloadModel? Overload(IMethodSymbol owner, IEnumerable<IParameterSymbol> parameters, string? returnType)
    {
        var list = new List<ParamModel>();
        foreach (var p in parameters)
        {
            if (TypeRules.Unsupported(p.Type, _compilation) is { } why) { Skip(owner, why); return null; }
            ParamMode mode;
            ITypeSymbol crossing = p.Type;
            switch (p.RefKind)
            {
                case RefKind.None:
                    mode = p.IsParams ? ParamMode.Params : ParamMode.Value;
                    break;
                case RefKind.In:
                    // An in parameter may be passed without a modifier, and Value lets
                    // DispatchWriter leave it out when it has a default, which it refuses for
                    // ParamMode.In.
                    mode = ParamMode.Value;
                    break;
                case RefKind.Ref:
                    mode = ParamMode.Ref;
                    break;
                case RefKind.Out:
                    mode = ParamMode.Out;
                    break;
                default:
                    // ref readonly parameters (RefKind value 4 in newer compilers) are passed with 'in'.
                    mode = ParamMode.In;
                    break;
            }
            if (mode == ParamMode.Params)
            {
                if (p.Type is not IArrayTypeSymbol { Rank: 1 } array) { Skip(owner, "params collection other than an array"); return null; }
                // From here the model carries the element type: params int[] is stored as int, and
                // DispatchWriter checks the trailing Lua arguments against that.
                crossing = array.ElementType;
            }
            // For F(string s, params int[] xs), a script call with just s has to be written with
            // an explicit empty int array as its second argument, so a params parameter needs this
            // text too.
            string? fallback = mode == ParamMode.Params
                ? $"global::System.Array.Empty<{TypeRules.AnnotatedName(crossing)}>()"
                : p.IsOptional ? TypeRules.DefaultValue(p) : null;
            list.Add(new ParamModel(TypeRules.AnnotatedName(crossing), mode, p.IsOptional, TypeRules.Rank(crossing), fallback,
                p.Name, TypeRules.Shown(p.Type)));
        }
        // A separate loop, so that an overload dropped halfway leaves no delegate factories
        // behind.
        foreach (var p in parameters) Note(p.Type);
        return new OverloadModel(list.ToEquatable(), returnType);
    }

    /// <summary>Remembers a delegate type so that RegisterAll gives the runtime a factory for it.</summary>
    void Note(ITypeSymbol t)
    {
        if (t is not INamedTypeSymbol { TypeKind: TypeKind.Delegate, DelegateInvokeMethod: { } invoke } d) return;
        string key = TypeRules.PlainName(d);
        if (_delegates.ContainsKey(key)) return;
        // The three checks from here return silently: the member that uses the delegate stays in
        // the model, and just the factory is left out.
        if (invoke.Parameters.Length > 6 || invoke.ReturnsByRef || invoke.ReturnsByRefReadonly) return;
        if (invoke.Parameters.Any(p => p.RefKind != RefKind.None || TypeRules.Unsupported(p.Type, _compilation) != null)) return;
        if (!invoke.ReturnsVoid && TypeRules.Unsupported(invoke.ReturnType, _compilation) != null) return;

        var names = invoke.Parameters.Select((_, i) => "a" + (i + 1)).ToList();
        var types = invoke.Parameters.Select(p => TypeRules.AnnotatedName(p.Type)).ToList();
        string lambdaArgs = "(" + string.Join(", ", names) + ")";
        // A delegate taking int and returning string yields (a1) => fn.InvokeOrThrow<int,
        // string>(a1), with the return type last. A void delegate without parameters needs its own
        // form, because an empty <> is not valid in a call.
        string call;
        if (invoke.ReturnsVoid)
            call = types.Count == 0 ? "fn.CallOrThrow()" : $"fn.CallOrThrow<{string.Join(", ", types)}>({string.Join(", ", names)})";
        else
            call = $"fn.InvokeOrThrow<{string.Join(", ", types.Concat(new[] { TypeRules.AnnotatedName(invoke.ReturnType) }))}>({string.Join(", ", names)})";
        // Dropping the outer annotation makes Action? and Action give the same Register line,
        // whichever was met first.
        string typeArg = TypeRules.AnnotatedName(d.WithNullableAnnotation(NullableAnnotation.NotAnnotated));
        _delegates[key] = new DelegateModel(key, $"global::Lua.DelegateFactory.Register<{typeArg}>(static fn => {lambdaArgs} => {call});");
    }
}
