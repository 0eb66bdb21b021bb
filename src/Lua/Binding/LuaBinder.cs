using Quenmoor.Lua.Interop;
using Quenmoor.Lua.Native;

namespace Quenmoor.Lua.Binding;

/// <summary>
/// The bound types of one state. Declaring is cheap; a type's table is built the first time Lua names
/// it (through its namespace table) and its metatable the first time one of its objects reaches Lua.
/// </summary>
internal sealed class LuaBinder
{
    /// <summary>
    /// Nearest's last answer, for a type that matches no declaration and none of the collection
    /// cases.
    /// </summary>
    private static readonly LuaTypeDeclaration _fallback =
        new(typeof(object), "System.Object", new HashSet<string> { "ToString", "Equals", "GetHashCode" }, new HashSet<string>());

    // Arrays and lists handed to scripts are read by index (from 0) and # wherever they come from.
    private static readonly LuaTypeDeclaration _array =
        new(typeof(Array), "System.Array", new HashSet<string> { "Length", "ToString" }, new HashSet<string>());

    private static readonly LuaTypeDeclaration _list =
        new(typeof(System.Collections.IList), "System.Collections.IList", new HashSet<string> { "Contains", "IndexOf", "ToString" }, new HashSet<string>());

    private static readonly LuaTypeDeclaration _enumerator =
        new(typeof(System.Collections.IEnumerator), "System.Collections.IEnumerator", new HashSet<string> { "MoveNext", "Current", "Reset" }, new HashSet<string>());

    // Dictionaries, their key and value collections and their pairs are generic: each closed type gets its own declaration.
    private static readonly string[] _dictionaryMembers = ["Count", "Keys", "Values", "ContainsKey", "ContainsValue", "ToString"];
    private static readonly string[] _collectionMembers = ["Count", "Contains", "ToString"];
    private static readonly string[] _pairMembers = ["Key", "Value", "ToString"];

    /// <summary>
    /// One record per closed collection type. It is kept because _metatables looks declarations up
    /// by reference: a new record on each call would mean a new metatable on each call.
    /// </summary>
    private readonly Dictionary<Type, LuaTypeDeclaration> _collections = [];
    private readonly LuaState _state;
    /// <summary>
    /// Here the last declaration of a Lua name wins, while _byType keeps the first declaration of a
    /// type. A type bound under two names therefore has two type tables, but its objects follow the
    /// first declaration.
    /// </summary>
    private readonly Dictionary<string, LuaTypeDeclaration> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, LuaTypeDeclaration> _byType = [];
    /// <summary>
    /// Registry references of the metatables, keyed by record identity so that the value equality
    /// of records plays no part.
    /// </summary>
    private readonly Dictionary<LuaTypeDeclaration, int> _metatables = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<LuaTypeDeclaration, LuaTypeDeclaration> _withBases = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, int> _metaByRuntimeType = [];
    private readonly HashSet<string> _namespaces = new(StringComparer.Ordinal);
    private readonly HashSet<string> _built = new(StringComparer.Ordinal);
    /// <summary>
    /// Registry references to the functions that the metatables share; 0 means
    /// CreateSharedFunctions has not run yet.
    /// </summary>
    private int _eqRef, _gcRef, _toStringRef;

    public LuaBinder(LuaState state)
    {
        _state = state;
    }

    /// <summary>Type tables built so far (lazy registration is observable through this).</summary>
    public IReadOnlyCollection<string> BuiltTypes => _built;

    public void Declare(LuaBindList list)
    {
        IntPtr l = _state.L;
        int top = LuaApi.lua_gettop(l);
        try
        {
            foreach (LuaTypeDeclaration declaration in list.Types)
            {
                _byName[declaration.LuaName] = declaration;
                _byType.TryAdd(declaration.Type, declaration);
                _metaByRuntimeType.Clear();
                _withBases.Clear();
                int dot = declaration.LuaName.LastIndexOf('.');
                if (dot < 0) PlaceGlobalStub(l, declaration.LuaName);
                else EnsureNamespace(l, declaration.LuaName[..dot]);
                LuaApi.lua_settop(l, top);
            }
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    /// <summary>The registry id of the metatable for objects of <paramref name="runtimeType"/>.</summary>
    public int MetatableFor(IntPtr l, Type runtimeType)
    {
        if (_metaByRuntimeType.TryGetValue(runtimeType, out int meta)) return meta;
        // Several runtime types can end at one declaration: List<int> and List<string>, when
        // nothing nearer is bound, both reach _list and share its metatable.
        LuaTypeDeclaration declaration = WithBases(Nearest(runtimeType));
        if (!_metatables.TryGetValue(declaration, out meta))
        {
            meta = BuildMetatable(l, AdapterBuilder.Get(declaration));
            _metatables[declaration] = meta;
        }
        _metaByRuntimeType[runtimeType] = meta;
        return meta;
    }

    /// <summary>
    /// Finds the declaration that describes a type: the type itself or its closest bound base
    /// class, then a bound interface, then the built-in collection cases. Binding object itself
    /// would end the base walk for every class before the later cases are reached.
    /// </summary>
    private LuaTypeDeclaration Nearest(Type type)
    {
        for (Type? t = type; t is not null; t = t.BaseType)
            if (_byType.TryGetValue(t, out LuaTypeDeclaration? declaration)) return declaration;
        // Reflection promises no order for interfaces, so with several bound ones on a type, which
        // is picked is not fixed.
        foreach (Type i in type.GetInterfaces())
            if (_byType.TryGetValue(i, out LuaTypeDeclaration? declaration)) return declaration;
        // The order of these tests matters. Arrays also implement IList, and both IDictionary and
        // IList extend ICollection, so the narrower case has to come first or its members would be
        // lost.
        if (type.IsArray) return _array;
        if (typeof(System.Collections.IDictionary).IsAssignableFrom(type)) return Collection(type, _dictionaryMembers);
        if (typeof(System.Collections.IList).IsAssignableFrom(type)) return _list;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(KeyValuePair<,>)) return Collection(type, _pairMembers);
        if (typeof(System.Collections.IEnumerator).IsAssignableFrom(type)) return _enumerator;
        if (typeof(System.Collections.ICollection).IsAssignableFrom(type)) return Collection(type, _collectionMembers);
        return _fallback;
    }

    private LuaTypeDeclaration Collection(Type type, string[] members)
    {
        if (!_collections.TryGetValue(type, out LuaTypeDeclaration? declaration))
        {
            declaration = new LuaTypeDeclaration(type, LuaBindList.DefaultLuaName(type), new HashSet<string>(members, StringComparer.Ordinal), new HashSet<string>());
            _collections[type] = declaration;
        }
        return declaration;
    }

    /// <summary>
    /// The declaration widened by the members and read-only names of every bound base class, so that a
    /// derived handle reaches what its bases offer (the bus view's members on a script component).
    /// </summary>
    private LuaTypeDeclaration WithBases(LuaTypeDeclaration declaration)
    {
        if (declaration.Members is null) return declaration;
        if (_withBases.TryGetValue(declaration, out LuaTypeDeclaration? widened)) return widened;
        var members = new HashSet<string>(declaration.Members, StringComparer.Ordinal);
        var readOnly = new HashSet<string>(declaration.ReadOnly, StringComparer.Ordinal);
        for (Type? t = declaration.Type.BaseType; t is not null; t = t.BaseType)
        {
            if (!_byType.TryGetValue(t, out LuaTypeDeclaration? baseDeclaration)) continue;
            // A base's constructor and the delegate kinds declared in it are its own; its other members are inherited.
            Type baseType = t;
            members.UnionWith((baseDeclaration.Members ?? LuaBindList.PublicMemberNames(t))
                .Where(name => name != "New" && baseType.GetNestedType(name) is null));
            readOnly.UnionWith(baseDeclaration.ReadOnly);
        }
        widened = members.Count == declaration.Members.Count && readOnly.Count == declaration.ReadOnly.Count
            ? declaration
            : declaration with { Members = members, ReadOnly = readOnly };
        _withBases[declaration] = widened;
        return widened;
    }

    /// <summary>
    /// A global type waits in a table of its own that becomes the type's table when first used. The global table
    /// keeps no metatable of the binding's: scripts install and restore their own there (strict mode).
    /// </summary>
    private void PlaceGlobalStub(IntPtr l, string name)
    {
        LuaApi.lua_pushvalue(l, LuaApi.LUA_GLOBALSINDEX);
        LuaStack.PushString(l, name);
        LuaApi.lua_rawget(l, -2);
        bool taken = LuaApi.lua_type(l, -1) != LuaApi.LUA_TNIL;
        LuaApi.lua_pop(l, 1);
        if (taken) return;
        LuaStack.PushString(l, name);
        _state.PushRuntimeField(l, "makestub");
        _state.PushCallback(l, (state, l) => BuildGlobal(l, name));
        Call(l, 1, 1);
        LuaApi.lua_rawset(l, -3);
    }

    private int BuildGlobal(IntPtr l, string name)
    {
        if (!_byName.TryGetValue(name, out LuaTypeDeclaration? declaration)) return 0;
        if (LuaApi.lua_checkstack(l, 16) == 0) throw new LuaBindingException($"no Lua stack space to build {name}");
        BuildTypeTable(l, AdapterBuilder.Get(WithBases(declaration)));
        _built.Add(name);
        return 1;
    }

    // Leaves the namespace table on the stack.
    private void EnsureNamespace(IntPtr l, string path)
    {
        LuaApi.lua_pushvalue(l, LuaApi.LUA_GLOBALSINDEX);
        string prefix = string.Empty;
        foreach (string part in path.Split('.'))
        {
            prefix = prefix.Length == 0 ? part : prefix + "." + part;
            LuaStack.PushString(l, part);
            LuaApi.lua_rawget(l, -2);
            if (LuaApi.lua_type(l, -1) != LuaApi.LUA_TTABLE)
            {
                LuaApi.lua_pop(l, 1);
                LuaApi.lua_newtable(l);
                LuaStack.PushString(l, part);
                LuaApi.lua_pushvalue(l, -2);
                LuaApi.lua_rawset(l, -4);
            }
            LuaApi.lua_remove(l, -2);
            MakeNamespace(l, prefix);
        }
    }

    // The table on the stack top resolves missing names as bound types of namespace `path`.
    private void MakeNamespace(IntPtr l, string path)
    {
        // A path is equipped once; later declarations in the same namespace reuse its resolver,
        // which reads _byName at the time of the lookup.
        if (!_namespaces.Add(path)) return;
        int table = LuaApi.lua_gettop(l);
        _state.PushRuntimeField(l, "makenamespace");
        LuaApi.lua_pushvalue(l, table);
        // The closure carries the path, because the callback receives only the table and the
        // missing key.
        _state.PushCallback(l, (state, l) => Resolve(l, path));
        Call(l, 2, 0);
    }

    /// <summary>
    /// Called with the namespace table at 1 and the missing key at 2. Returning 0 gives Lua no
    /// value, so an unknown name reads as nil.
    /// </summary>
    private int Resolve(IntPtr l, string path)
    {
        string? key = LuaStack.ToStringOrNull(l, 2);
        if (key is null) return 0;
        string name = path.Length == 0 ? key : path + "." + key;
        if (!_byName.TryGetValue(name, out LuaTypeDeclaration? declaration)) return 0;
        // Lua does not grow the stack by itself for API pushes, so room for the nested tables is
        // reserved before any of them is built.
        if (LuaApi.lua_checkstack(l, 16) == 0) throw new LuaBindingException($"no Lua stack space to build {name}");
        BuildTypeTable(l, AdapterBuilder.Get(WithBases(declaration)));
        LuaStack.PushString(l, key);
        LuaApi.lua_pushvalue(l, -2);
        // Stores the type table under its short key in the namespace table, so later uses find it
        // there without coming back here. The copy is consumed and the original stays on top as
        // the result.
        LuaApi.lua_rawset(l, 1);
        _built.Add(name);
        return 1;
    }

    /// <summary>
    /// Leaves the finished type table on the stack: the name and three function tables go in, one
    /// result comes out.
    /// </summary>
    private void BuildTypeTable(IntPtr l, TypeAdapter adapter)
    {
        _state.PushRuntimeField(l, "maketype");
        LuaStack.PushString(l, adapter.LuaName);
        PushFunctions(l, adapter.StaticMethods);
        PushFunctions(l, adapter.StaticGetters);
        PushFunctions(l, adapter.StaticSetters);
        Call(l, 4, 1);
    }

    /// <summary>
    /// Builds one metatable from exactly 14 positional arguments and returns its registry
    /// reference. An argument added, dropped or moved here needs the same change in the "makemeta"
    /// function and in the count given to Call.
    /// </summary>
    private int BuildMetatable(IntPtr l, TypeAdapter adapter)
    {
        if (LuaApi.lua_checkstack(l, 20) == 0) throw new LuaBindingException($"no Lua stack space to build the metatable of {adapter.LuaName}");
        // References from luaL_ref are positive for these functions, so 0 reliably means they have
        // not been created.
        if (_gcRef == 0) CreateSharedFunctions(l);
        _state.PushRuntimeField(l, "makemeta");
        LuaStack.PushString(l, adapter.LuaName);
        PushFunctions(l, adapter.Methods);
        PushFunctions(l, adapter.Getters);
        PushFunctions(l, adapter.Setters);
        LuaApi.lua_rawgeti(l, LuaApi.LUA_REGISTRYINDEX, _eqRef);
        LuaApi.lua_rawgeti(l, LuaApi.LUA_REGISTRYINDEX, _gcRef);
        LuaApi.lua_rawgeti(l, LuaApi.LUA_REGISTRYINDEX, _toStringRef);
        PushOptional(l, adapter.IndexGetter);
        PushOptional(l, adapter.IndexSetter);
        PushOptional(l, adapter.Length);
        // Under LuaJIT a vector table made in Lua costs half of one made through the C API; the Lua 5.1
        // interpreter is faster the other way.
        if (_state.Runtime == LuaRuntimeKind.LuaJit)
        {
            PushFunctions(l, adapter.Vector3Getters);
            PushFunctions(l, adapter.Vector3Setters);
        }
        else
        {
            // The two nils hold the places of the vector tables, so the arguments after them keep
            // their positions.
            LuaApi.lua_pushnil(l);
            LuaApi.lua_pushnil(l);
        }
        _state.PushVector3Meta(l);
        PushOptional(l, adapter.KeyGetter);
        Call(l, 14, 1);
        // Takes the metatable off the stack and anchors it in the registry, which keeps it from
        // being collected.
        return LuaApi.luaL_ref(l, LuaApi.LUA_REGISTRYINDEX);
    }

    /// <summary>
    /// An absent function becomes nil rather than being skipped, which would shift the arguments
    /// behind it.
    /// </summary>
    private void PushOptional(IntPtr l, LuaCallback? function)
    {
        if (function is null) LuaApi.lua_pushnil(l);
        else _state.PushCallback(l, function);
    }

    /// <summary>
    /// Leaves one table of name to callback on the stack, empty when the type has no such members.
    /// </summary>
    private void PushFunctions(IntPtr l, Dictionary<string, LuaCallback> functions)
    {
        LuaApi.lua_createtable(l, 0, functions.Count);
        foreach (var (name, fn) in functions)
        {
            LuaStack.PushString(l, name);
            _state.PushCallback(l, fn);
            LuaApi.lua_rawset(l, -3);
        }
    }

    /// <summary>
    /// Runs the builder function in protected mode, so a Lua error comes back as a status and is
    /// thrown as a managed exception. The function and its arguments must already be pushed.
    /// </summary>
    private void Call(IntPtr l, int nargs, int nresults)
    {
        if (GlueApi.qm_pcall(l, nargs, nresults, 0) != 0) throw LuaState.PopError(l);
    }

    /// <summary>
    /// The lambdas capture nothing and get the state as a parameter, so one function of each sort
    /// can serve every metatable of this state.
    /// </summary>
    private void CreateSharedFunctions(IntPtr l)
    {
        _state.PushCallback(l, static (state, l) =>
        {
            // Only a positive id names an entry in the object table; anything else leaves nothing
            // to remove.
            int id = GlueApi.qm_handleid(l, 1);
            if (id > 0) state.Objects.Remove(id);
            return 0;
        });
        _gcRef = LuaApi.luaL_ref(l, LuaApi.LUA_REGISTRYINDEX);
        _state.PushCallback(l, static (state, l) =>
        {
            object? a = state.ToBoundObject(l, 1);
            object? b = state.ToBoundObject(l, 2);
            // Two nulls are equal; otherwise the left object's Equals decides, so types that
            // override it compare by value.
            bool equal = a is null ? b is null : a.Equals(b);
            LuaApi.lua_pushboolean(l, equal ? 1 : 0);
            return 1;
        });
        _eqRef = LuaApi.luaL_ref(l, LuaApi.LUA_REGISTRYINDEX);
        _state.PushCallback(l, static (state, l) =>
        {
            object? value = state.ToBoundObject(l, 1);
            LuaStack.PushString(l, value?.ToString() ?? "null");
            return 1;
        });
        _toStringRef = LuaApi.luaL_ref(l, LuaApi.LUA_REGISTRYINDEX);
    }
}
