/*
 * Turns a type declaration into a TypeAdapter: tables from member names to callbacks that take a
 * LuaState and the raw Lua stack pointer and return the number of results they pushed. Get finds
 * or builds the adapter in a static cache, and Build fills it by reflection, leaving the costly
 * expression compilation to each member's first call through Lazily. Instance members expect the
 * object at stack index 1 and their arguments from 2, static ones their arguments from 1.
 * CompileGroup picks an overload while the call runs, by testing argument count and kinds in a
 * fixed order. List, dictionary and enumeration access is added after the reflected members, and
 * mostly fills only the names and slots still empty.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Quenmoor.Lua.Interop;
using Quenmoor.Lua.Native;

namespace Quenmoor.Lua.Binding;

/// <summary>
/// Compiles one Lua function per member group (all overloads of a name together, each property getter
/// and setter) from expression trees, once per declared type; calls then run without reflection.
/// </summary>
internal static class AdapterBuilder
{
    /// <summary>
    /// Shared by all Lua states, so an adapter must not capture one; callbacks get their state as
    /// an argument on every call.
    /// </summary>
    private static readonly ConcurrentDictionary<string, TypeAdapter> _cache = new(StringComparer.Ordinal);

    /// <summary>
    /// These helpers are found by name alone among public methods. Making one non-public leaves
    /// null here, and giving one an overload makes GetMethod throw while the class initialises. The
    /// ones closed with MakeGenericMethod below must stay generic with a single type parameter.
    /// </summary>
    private static readonly MethodInfo _getTop = typeof(LuaApi).GetMethod(nameof(LuaApi.lua_gettop))!;
    private static readonly MethodInfo _invalid = typeof(BindingRuntime).GetMethod(nameof(BindingRuntime.InvalidArguments))!;
    private static readonly MethodInfo _toDelegateWithSelf = typeof(BindingRuntime).GetMethod(nameof(BindingRuntime.ToDelegateWithSelf))!;
    private static readonly MethodInfo _isTable = typeof(BindingRuntime).GetMethod(nameof(BindingRuntime.IsTable))!;
    private static readonly MethodInfo _self = typeof(BindingRuntime).GetMethod(nameof(BindingRuntime.Self))!;
    private static readonly MethodInfo _isParams = typeof(BindingRuntime).GetMethod(nameof(BindingRuntime.IsParams))!;
    private static readonly MethodInfo _toParams = typeof(BindingRuntime).GetMethod(nameof(BindingRuntime.ToParams))!;
    private static readonly MethodInfo _pushComponents = typeof(BindingRuntime).GetMethod(nameof(BindingRuntime.PushComponents))!;
    private static readonly MethodInfo _fromComponents = typeof(BindingRuntime).GetMethod(nameof(BindingRuntime.FromComponents))!;

    private static readonly HashSet<string> _objectMethods = ["Equals", "GetHashCode", "GetType", "ReferenceEquals", "MemberwiseClone", "Finalize"];

    public static TypeAdapter Get(LuaTypeDeclaration declaration)
    {
        // Two declarations share an adapter only if type, Lua name, member list and read-only list
        // all agree. Sorting makes the order of listing irrelevant: members {y, x} with read-only
        // {x} end the key in "|x,y|x". A null list becomes "*", which keeps it apart from an empty
        // list that offers no members.
        string key = declaration.Type.AssemblyQualifiedName + "|" + declaration.LuaName + "|"
            + (declaration.Members is null ? "*" : string.Join(",", declaration.Members.Order(StringComparer.Ordinal))) + "|"
            + string.Join(",", declaration.ReadOnly.Order(StringComparer.Ordinal));
        // Under a race GetOrAdd may run Build twice, but only one adapter is stored and both
        // callers receive that one.
        return _cache.GetOrAdd(key, _ => Build(declaration));
    }

    /// <summary>
    /// Collects members in a fixed order, because some later steps write over or defer to earlier
    /// ones: constructors replace a static method called New, and the collection helpers at the end
    /// look at what is already there.
    /// </summary>
    private static TypeAdapter Build(LuaTypeDeclaration declaration)
    {
        Type type = declaration.Type;
        var adapter = new TypeAdapter(type, declaration.LuaName);
        // A null member list admits every name. The same test gates "New" and the nested delegate
        // types, so an explicit list has to name those too.
        bool Wanted(string name) => declaration.Members is null || declaration.Members.Contains(name);

        // FlattenHierarchy adds the public static members of base classes; inherited instance
        // members are returned without it.
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        // IsSpecialName drops property accessors and operators. Of the methods declared by object
        // itself only ToString stays, while a type's own override of Equals or GetHashCode has
        // another DeclaringType and is still offered.
        var methods = type.GetMethods(flags)
            .Where(m => !m.IsSpecialName && IsLuaName(m.Name) && !m.IsGenericMethodDefinition && Wanted(m.Name) && Bindable(m))
            .Where(m => m.DeclaringType != typeof(object) || m.Name == nameof(ToString))
            .Where(m => !_objectMethods.Contains(m.Name) || m.DeclaringType != typeof(object));
        // Static and instance overloads of one name form separate groups, since their arguments
        // start at different stack indexes and they go into different tables.
        foreach (var group in methods.GroupBy(m => (m.Name, m.IsStatic)))
        {
            string member = declaration.LuaName + "." + group.Key.Name;
            var overloads = group.Cast<MethodBase>().ToList();
            var callback = Lazily(() => CompileGroup(type, member, overloads, group.Key.IsStatic));
            (group.Key.IsStatic ? adapter.StaticMethods : adapter.Methods)[group.Key.Name] = callback;
            adapter.Overloads[(group.Key.Name, group.Key.IsStatic)] = overloads;
        }

        // Static classes and interfaces count as abstract in reflection, so they get no New
        // either.
        if (Wanted("New") && !type.IsAbstract && !typeof(Delegate).IsAssignableFrom(type))
        {
            var ctors = type.GetConstructors().Where(Bindable).Cast<MethodBase>().ToList();
            // A struct without declared constructors reports none here, yet it can still be
            // created, so it gets New with an empty overload list and relies on valueTypeDefault.
            if (ctors.Count > 0 || type.IsValueType)
            {
                adapter.StaticMethods["New"] = Lazily(() => CompileGroup(type, declaration.LuaName + ".New", ctors, isStatic: true, valueTypeDefault: type.IsValueType));
                adapter.Overloads[("New", true)] = ctors;
            }
        }

        foreach (Type kind in DelegateKinds.DeclaredIn(type))
        {
            if (!Wanted(kind.Name)) continue;
            // Two static makers, one taking the function and one the function and a table;
            // CompileGroup tells them apart by argument count like any other overloads.
            List<MethodBase> makers = DelegateKinds.Makers(kind);
            adapter.StaticMethods[kind.Name] = Lazily(() => CompileGroup(type, declaration.LuaName + "." + kind.Name, makers, isStatic: true));
            adapter.Overloads[(kind.Name, true)] = makers;
        }

        foreach (PropertyInfo property in type.GetProperties(flags))
        {
            // Indexers have index parameters and are skipped here; lists and dictionaries get
            // their element access from the helpers at the end of Build.
            if (!Wanted(property.Name) || property.GetIndexParameters().Length > 0 || !ValueExpressions.IsSupported(property.PropertyType)) continue;
            // A property has at least one accessor, and both agree on being static, so either one
            // answers. It may be a non-public one, which is why the getter and setter are each
            // tested for IsPublic below.
            bool isStatic = (property.GetMethod ?? property.SetMethod)!.IsStatic;
            string member = declaration.LuaName + "." + property.Name;
            adapter.ValueTypes[property.Name] = property.PropertyType;
            // Instance Vector3 members get a second pair of callbacks that pass x, y and z as
            // plain numbers, beside the ordinary getter and setter.
            bool components = !isStatic && property.PropertyType == typeof(Vector3);
            if (property.GetMethod is { IsPublic: true })
            {
                (isStatic ? adapter.StaticGetters : adapter.Getters)[property.Name] = Lazily(() => CompileGetter(type, member, isStatic, self => Expression.Property(self, property)));
                if (components) adapter.Vector3Getters[property.Name] = Lazily(() => CompileComponentGetter(type, member, self => Expression.Property(self, property)));
            }
            if (property.SetMethod is { IsPublic: true } && !declaration.ReadOnly.Contains(property.Name))
            {
                (isStatic ? adapter.StaticSetters : adapter.Setters)[property.Name] = Lazily(() => CompileSetter(type, member, property.PropertyType, isStatic, (self, value) => Expression.Assign(Expression.Property(self, property), value)));
                // Left out for value types, where the assignment would land on an unboxed copy.
                // The ordinary setter is still registered there and answers with an error.
                if (components && !type.IsValueType) adapter.Vector3Setters[property.Name] = Lazily(() => CompileComponentSetter(type, member, (self, value) => Expression.Assign(Expression.Property(self, property), value)));
            }
        }

        foreach (FieldInfo field in type.GetFields(flags))
        {
            if (!Wanted(field.Name) || !ValueExpressions.IsSupported(field.FieldType)) continue;
            string member = declaration.LuaName + "." + field.Name;
            adapter.ValueTypes[field.Name] = field.FieldType;
            var getters = field.IsStatic ? adapter.StaticGetters : adapter.Getters;
            if (field.IsLiteral)
            {
                // A const is read once, while building, and embedded in the getter. For an enum
                // the raw value is the underlying number, so a member worth 2 arrives as 2 and
                // must go through Enum.ToObject before it fits the field's type.
                object? constant = field.GetRawConstantValue();
                getters[field.Name] = Lazily(() => CompileGetter(type, member, true, _ => Expression.Constant(constant is null ? null : field.FieldType.IsEnum ? Enum.ToObject(field.FieldType, constant) : constant, field.FieldType)));
                // Skips the setter part below: a constant cannot be assigned.
                continue;
            }
            getters[field.Name] = Lazily(() => CompileGetter(type, member, field.IsStatic, self => Expression.Field(self, field)));
            bool fieldComponents = !field.IsStatic && field.FieldType == typeof(Vector3);
            if (fieldComponents) adapter.Vector3Getters[field.Name] = Lazily(() => CompileComponentGetter(type, member, self => Expression.Field(self, field)));
            // Readonly fields get no setter, whether or not the declaration lists them as
            // read-only.
            if (!field.IsInitOnly && !declaration.ReadOnly.Contains(field.Name))
            {
                (field.IsStatic ? adapter.StaticSetters : adapter.Setters)[field.Name] = Lazily(() => CompileSetter(type, member, field.FieldType, field.IsStatic, (self, value) => Expression.Assign(Expression.Field(self, field), value)));
                if (fieldComponents && !type.IsValueType) adapter.Vector3Setters[field.Name] = Lazily(() => CompileComponentSetter(type, member, (self, value) => Expression.Assign(Expression.Field(self, field), value)));
            }
        }
        // The order matters: the list helper assigns Length outright, and the next two set it only
        // while it is null. None of the three consults the member list, so Count or GetEnumerator
        // can be present without being listed. A string is enumerable too but is excluded.
        if (typeof(System.Collections.IList).IsAssignableFrom(type)) AddListAccess(adapter, declaration.LuaName);
        if (typeof(System.Collections.IDictionary).IsAssignableFrom(type)) AddDictionaryAccess(adapter, declaration.LuaName);
        if (typeof(System.Collections.IEnumerable).IsAssignableFrom(type) && type != typeof(string)) AddEnumeration(adapter, declaration.LuaName);
        return adapter;
    }

    /// <summary>
    /// dict[key] (nil for a key it does not hold; a member's name reads the member), Count, and
    /// obj:TryGetValue(key) answering found, value for keys that share a member's name.
    /// </summary>
    private static void AddDictionaryAccess(TypeAdapter adapter, string luaName)
    {
        Type keyType = DictionaryKeyType(adapter.Type);
        // Shared by the indexer and TryGetValue; member is only the suffix for the error text. The
        // dictionary is at stack index 1 and the key at 2. It answers false with a null value for
        // a key of the wrong kind, a nil or missing key, and a key not held.
        bool TryGet(LuaState state, IntPtr l, string member, out object? value)
        {
            var dictionary = BindingRuntime.Self<System.Collections.IDictionary>(state, l, 1, luaName + member);
            value = null;
            // lua_type gives 0 for nil and -1 for an absent argument, so the comparison catches
            // both. They must not reach Contains, which throws on a null key in the standard
            // dictionaries.
            if (!BindingRuntime.IsKind(keyType, state, l, 2) || LuaApi.lua_type(l, 2) <= LuaApi.LUA_TNIL) return false;
            object key = state.ToObjectOf(l, 2, keyType)!;
            if (!dictionary.Contains(key)) return false;
            value = dictionary[key];
            return true;
        }
        adapter.KeyGetter = (state, l) =>
        {
            // A failed lookup has two outcomes: a key of a fitting kind that is not held falls
            // through and pushes the null value, while a key of another kind is reported as an
            // unknown member, with the key type named to help the script's author.
            if (!TryGet(state, l, "[]", out object? value) && !BindingRuntime.IsKind(keyType, state, l, 2))
                throw new LuaBindingException($"field or property '{LuaStack.ToStringCoerced(l, 2) ?? LuaStack.TypeName(l, 2)}' does not exist in {luaName} (its keys are {keyType.Name})");
            BindingRuntime.PushAny(state, l, value);
            return 1;
        };
        // A .NET TryGetValue has an out parameter, which Bindable rejects, so the name is normally
        // free here. Both results are pushed even when nothing is found, so the script can unpack
        // two values each time.
        adapter.Methods.TryAdd("TryGetValue", (state, l) =>
        {
            bool found = TryGet(state, l, ".TryGetValue", out object? value);
            LuaStack.PushBoolean(l, found);
            BindingRuntime.PushAny(state, l, value);
            return 2;
        });
        // Keeps the Length set by AddListAccess if the type is a list as well.
        adapter.Length ??= (state, l) =>
        {
            LuaStack.PushNumber(l, BindingRuntime.Self<System.Collections.ICollection>(state, l, 1, luaName + ".Count").Count);
            return 1;
        };
        // A Count property bound by reflection wins over this one.
        adapter.Getters.TryAdd("Count", adapter.Length);
    }

    /// <summary>obj:GetEnumerator(): the bound enumerator (MoveNext, Current) over any collection handed to scripts.</summary>
    private static void AddEnumeration(TypeAdapter adapter, string luaName)
    {
        // TryAdd leaves a GetEnumerator that was bound by reflection in place.
        adapter.Methods.TryAdd("GetEnumerator", (state, l) =>
        {
            var collection = BindingRuntime.Self<System.Collections.IEnumerable>(state, l, 1, luaName + ".GetEnumerator");
            // A struct enumerator is boxed once here, so MoveNext advances the one the script holds.
            state.PushObject(l, collection.GetEnumerator());
            return 1;
        });
        // Reached by collections that are neither list nor dictionary, such as Queue<T>. A type
        // with only the generic ICollection<T>, such as HashSet<T>, gets no Length here.
        if (adapter.Length is null && typeof(System.Collections.ICollection).IsAssignableFrom(adapter.Type))
        {
            adapter.Length = (state, l) =>
            {
                LuaStack.PushNumber(l, BindingRuntime.Self<System.Collections.ICollection>(state, l, 1, luaName + ".Count").Count);
                return 1;
            };
            adapter.Getters.TryAdd("Count", adapter.Length);
        }
    }

    /// <summary>
    /// Takes the key type of the first IDictionary&lt;,&gt; the type implements. Untyped
    /// dictionaries such as Hashtable fall back to object.
    /// </summary>
    private static Type DictionaryKeyType(Type type) =>
        type.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>))?.GetGenericArguments()[0]
        ?? typeof(object);

    /// <summary>Arrays and lists read (and, unless fixed in size or read-only, write) by managed index from Lua.</summary>
    private static void AddListAccess(TypeAdapter adapter, string luaName)
    {
        adapter.IndexGetter = (state, l) =>
        {
            var list = BindingRuntime.Self<System.Collections.IList>(state, l, 1, luaName + "[]");
            BindingRuntime.PushAny(state, l, list[BindingRuntime.ListIndex(l, list.Count, luaName)]);
            return 1;
        };
        // Stack layout is list, index, value, so the new value is read from 3. Nothing is returned
        // to Lua.
        adapter.IndexSetter = (state, l) =>
        {
            var list = BindingRuntime.Self<System.Collections.IList>(state, l, 1, luaName + "[]");
            // Asked of the object on each call, because the bound type alone cannot tell.
            // IsFixedSize is not consulted: arrays are fixed in size, yet their elements can be
            // replaced.
            if (list.IsReadOnly) throw new LuaBindingException($"{luaName} is read-only");
            int index = BindingRuntime.ListIndex(l, list.Count, luaName);
            // Uses the runtime type rather than the bound one. If the object is a List<int>, the
            // value has to be converted to int, since the untyped IList setter throws for a value
            // that does not fit the element type.
            list[index] = state.ToObjectOf(l, 3, ElementType(list.GetType()));
            return 0;
        };
        adapter.Length = (state, l) =>
        {
            LuaStack.PushNumber(l, BindingRuntime.Self<System.Collections.IList>(state, l, 1, luaName + ".Count").Count);
            return 1;
        };
        adapter.Getters.TryAdd("Count", adapter.Length);
    }

    /// <summary>
    /// Arrays answer directly; other lists through the first IList&lt;&gt; they implement, and
    /// untyped ones fall back to object.
    /// </summary>
    private static Type ElementType(Type listType) =>
        listType.IsArray ? listType.GetElementType()!
        : listType.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>))?.GetGenericArguments()[0]
          ?? typeof(object);

    // Compiler-made members (a record's "<Clone>$") are no names a script could write.
    private static bool IsLuaName(string name) => name.Length > 0 && (char.IsLetter(name[0]) || name[0] == '_') && name.All(c => char.IsLetterOrDigit(c) || c == '_');

    /// <summary>
    /// A method is offered only if all its parameters and its result can cross to Lua. One
    /// unsupported parameter drops that overload alone, not the others of its name.
    /// </summary>
    private static bool Bindable(MethodBase method)
    {
        foreach (ParameterInfo p in method.GetParameters())
            if (p.IsOut || !ValueExpressions.IsSupported(p.ParameterType)) return false;
        return method is not MethodInfo m || m.ReturnType == typeof(void) || ValueExpressions.IsSupported(m.ReturnType);
    }

    private static bool IsCallback(Type type) => typeof(Delegate).IsAssignableFrom(type);

    /// <summary>
    /// Methods ending in a params array are left out, because the slot after the fixed arguments,
    /// where the bound table would stand, already belongs to the params values.
    /// </summary>
    private static bool TakesCallbacks(MethodBase method)
    {
        ParameterInfo[] ps = method.GetParameters();
        return ps.Any(p => IsCallback(p.ParameterType)) && !(ps.Length > 0 && IsParamsArray(ps[^1]));
    }

    /// <summary>
    /// The attribute separates a true params parameter from an ordinary array parameter, which
    /// takes one argument.
    /// </summary>
    private static bool IsParamsArray(ParameterInfo p) => p.ParameterType.IsArray && p.IsDefined(typeof(ParamArrayAttribute), false);

    /// <summary>One function over all overloads: the first whose argument count and then argument kinds fit is called.</summary>
    private static LuaCallback CompileGroup(Type type, string member, List<MethodBase> overloads, bool isStatic, bool valueTypeDefault = false)
    {
        var state = Expression.Parameter(typeof(LuaState), "state");
        var l = Expression.Parameter(typeof(IntPtr), "L");
        var n = Expression.Variable(typeof(int), "n");
        var ret = Expression.Label(typeof(int), "ret");
        // Lua's stack counts from 1, so parameter i sits at i + 1 + offset: the first argument is
        // at 1 for a static call and at 2 for an instance call, behind the object.
        int offset = isStatic ? 0 : 1;

        // The order decides which overload wins when several fit: params methods last, then fewer
        // parameters first, then the lower Generality sum. LINQ's ordering is stable, so remaining
        // ties keep reflection order.
        var ordered = overloads
            .OrderBy(o => o.GetParameters().Any(IsParamsArray) ? 1 : 0)
            .ThenBy(o => o.GetParameters().Length)
            .ThenBy(o => o.GetParameters().Sum(p => ValueExpressions.Generality(p.ParameterType)))
            .ToList();

        var body = new List<Expression> { Expression.Assign(n, Expression.Call(_getTop, l)) };
        // Handles New() on a struct with no parameterless constructor among the overloads, giving
        // the default value, boxed.
        if (valueTypeDefault && !ordered.Any(o => o.GetParameters().Length == 0))
        {
            body.Add(Expression.IfThen(Expression.Equal(n, Expression.Constant(0)),
                Expression.Return(ret, PushResult(Expression.Convert(Expression.New(type), typeof(object)), state, l))));
        }
        // Exact kinds first; then, as Lua itself converts, a number where a text is expected.
        // Last, a callback's bound table: one more argument, a table, after a call that takes callbacks.
        var passes = ordered.Select(o => (Overload: o, Coerce: false, WithSelf: false))
            .Concat(ordered.Where(o => o.GetParameters().Any(p => ValueExpressions.IsText(p.ParameterType))).Select(o => (Overload: o, Coerce: true, WithSelf: false)))
            .Concat(ordered.Where(TakesCallbacks).Select(o => (Overload: o, Coerce: false, WithSelf: true)));
        // All overloads are tried without coercion before any is tried with it. Given M(int) and
        // M(string), a call with a number reaches M(int) in the first pass, and only if no exact
        // fit exists does the second pass let M(string) take it.
        foreach ((MethodBase overload, bool coerce, bool withSelf) in passes)
        {
            ParameterInfo[] ps = overload.GetParameters();
            bool hasParams = ps.Length > 0 && IsParamsArray(ps[^1]);
            int fixedCount = hasParams ? ps.Length - 1 : ps.Length;
            // Trailing parameters with defaults may be left out; the shortest call is tried last.
            int required = fixedCount;
            while (!hasParams && !withSelf && required > 0 && ps[required - 1].HasDefaultValue) required--;
            // The slot just after the fixed arguments. For an instance method with two parameters
            // these are at 2 and 3, so the bound table is at 2 + 1 + 1 = 4.
            var selfIdx = Expression.Constant(fixedCount + 1 + offset);

            // Emits one test per accepted argument count. An instance method M(a, b = 1, c = 2)
            // has fixedCount 3 and required 1, giving tests for n equal to 4, 3 and 2. With params
            // or a bound table, required equals fixedCount and the loop runs once.
            for (int given = fixedCount; given >= required; given--)
            {
                // The count is tested first and AndAlso short-circuits, so the kind checks added
                // below never look at slots the call did not fill.
                Expression test = hasParams
                    ? Expression.GreaterThanOrEqual(n, Expression.Constant(fixedCount + offset))
                    : withSelf
                        ? Expression.AndAlso(Expression.Equal(n, Expression.Constant(given + offset + 1)), Expression.Call(_isTable, l, selfIdx))
                        : Expression.Equal(n, Expression.Constant(given + offset));
                var args = new List<Expression>();
                // Builds the test and the argument conversions side by side. The conversions run
                // only once the whole test has passed, so an overload that is rejected converts
                // nothing.
                for (int i = 0; i < fixedCount; i++)
                {
                    if (i >= given)
                    {
                        args.Add(DefaultOf(ps[i]));
                        continue;
                    }
                    var idx = Expression.Constant(i + 1 + offset);
                    test = Expression.AndAlso(test, ValueExpressions.Check(ps[i].ParameterType, state, l, idx, coerce));
                    args.Add(withSelf && IsCallback(ps[i].ParameterType)
                        ? Expression.Call(_toDelegateWithSelf.MakeGenericMethod(ps[i].ParameterType), state, l, idx, selfIdx)
                        : ValueExpressions.Convert(ps[i].ParameterType, state, l, idx, coerce));
                }
                if (hasParams)
                {
                    Type element = ps[^1].ParameterType.GetElementType()!;
                    // First slot of the params values, which run up to n. For a static Log(string,
                    // params object[]) start is 2; a call with one argument has n = 1, so the
                    // range is empty.
                    var start = Expression.Constant(fixedCount + 1 + offset);
                    test = Expression.AndAlso(test, Expression.Call(_isParams.MakeGenericMethod(element), state, l, start, n));
                    args.Add(Expression.Call(_toParams.MakeGenericMethod(element), state, l, start, n));
                }

                Expression call = overload switch
                {
                    ConstructorInfo ctor => Expression.New(ctor, args),
                    MethodInfo method when method.IsStatic => Expression.Call(method, args),
                    MethodInfo method => Expression.Call(SelfExpression(type, method.DeclaringType!, state, l, member), method, args),
                    _ => throw new NotSupportedException(overload.ToString()),
                };
                // On a match the call runs and jumps to ret with its result count; otherwise
                // control falls to the next test.
                body.Add(Expression.IfThen(test, Expression.Return(ret, PushResult(call, state, l))));
            }
        }
        // The label's default value is evaluated only when control arrives without a jump, that is
        // when no test matched, so InvalidArguments is the fallback and supplies the result.
        body.Add(Expression.Label(ret, Expression.Call(_invalid, l, Expression.Constant(member))));
        return Expression.Lambda<LuaCallback>(Expression.Block([n], body), $"{member}", [state, l]).Compile();
    }

    /// <summary>The value a parameter left out of a call takes.</summary>
    private static Expression DefaultOf(ParameterInfo p)
    {
        Type type = p.ParameterType;
        object? value = p.DefaultValue;
        // Reflection reports a null default for both a null reference and a struct's default, and
        // DBNull or Missing where no value is recorded. Expression.Default covers them all.
        if (value is null || value is DBNull || value is System.Reflection.Missing) return Expression.Default(type);
        // The enum is looked up under any Nullable wrapper, as the stored default may be the bare
        // number. For a Mode? parameter defaulting to the value 2, 2 becomes a Mode and the final
        // Convert wraps it as Mode?.
        Type target = Nullable.GetUnderlyingType(type) ?? type;
        if (target.IsEnum) value = Enum.ToObject(target, value);
        return Expression.Convert(Expression.Constant(value), type);
    }

    private static Expression SelfExpression(Type type, Type declaring, ParameterExpression state, ParameterExpression l, string member)
    {
        // Self is requested as the bound type even for an inherited method, then converted to the
        // base that declares it. For a struct that inherits ToString, this conversion boxes the
        // value.
        Type selfType = declaring.IsAssignableFrom(type) ? type : declaring;
        Expression self = Expression.Call(_self.MakeGenericMethod(selfType), state, l, Expression.Constant(1), Expression.Constant(member));
        return selfType == declaring || declaring.IsValueType ? self : Expression.Convert(self, declaring);
    }

    /// <summary>Runs <paramref name="call"/>, pushes its value (if any) and answers the number of results.</summary>
    private static Expression PushResult(Expression call, ParameterExpression state, ParameterExpression l)
    {
        // A void call leaves nothing on the stack and must answer 0, or Lua would take leftover
        // slots as results.
        if (call.Type == typeof(void)) return Expression.Block(call, Expression.Constant(0));
        return Expression.Block(ValueExpressions.Push(call, state, l), Expression.Constant(1));
    }

    /// <summary>
    /// The read delegate receives null for static members, which is what Expression.Property and
    /// Expression.Field expect there.
    /// </summary>
    private static LuaCallback CompileGetter(Type type, string member, bool isStatic, Func<Expression?, Expression> read)
    {
        var state = Expression.Parameter(typeof(LuaState), "state");
        var l = Expression.Parameter(typeof(IntPtr), "L");
        Expression? self = isStatic ? null : Expression.Call(_self.MakeGenericMethod(type), state, l, Expression.Constant(1), Expression.Constant(member));
        Expression body = PushResult(read(self), state, l);
        return Expression.Lambda<LuaCallback>(body, "get " + member, [state, l]).Compile();
    }

    /// <summary>
    /// Compiling a member's function costs far more than calling it, and a script uses few of a type's members:
    /// each is compiled on its first call.
    /// </summary>
    private static LuaCallback Lazily(Func<LuaCallback> compile)
    {
        // Nothing is stored if compile throws, so the error appears on the first call and the next
        // call tries again. Two threads may both compile, but the results are equivalent.
        LuaCallback? compiled = null;
        return (state, l) => (compiled ??= compile())(state, l);
    }

    /// <summary>The Vector3 of an object as three numbers (x, y, z).</summary>
    private static LuaCallback CompileComponentGetter(Type type, string member, Func<Expression, Expression> read)
    {
        var state = Expression.Parameter(typeof(LuaState), "state");
        var l = Expression.Parameter(typeof(IntPtr), "L");
        Expression self = Expression.Call(_self.MakeGenericMethod(type), state, l, Expression.Constant(1), Expression.Constant(member));
        // The helper pushes the numbers itself, and its return value becomes the callback's result
        // count, so PushResult is not needed.
        Expression body = Expression.Call(_pushComponents, l, read(self));
        return Expression.Lambda<LuaCallback>(body, "get " + member, [state, l]).Compile();
    }

    /// <summary>Sets the Vector3 of an object from three numbers after it (the Lua side has checked them).</summary>
    private static LuaCallback CompileComponentSetter(Type type, string member, Func<Expression, Expression, Expression> write)
    {
        var state = Expression.Parameter(typeof(LuaState), "state");
        var l = Expression.Parameter(typeof(IntPtr), "L");
        Expression self = Expression.Call(_self.MakeGenericMethod(type), state, l, Expression.Constant(1), Expression.Constant(member));
        // No kind check is made here: callers must have put three numbers after the object
        // beforehand. Nothing is returned to Lua.
        Expression body = Expression.Block(write(self, Expression.Call(_fromComponents, l)), Expression.Constant(0));
        return Expression.Lambda<LuaCallback>(body, "set " + member, [state, l]).Compile();
    }

    private static LuaCallback CompileSetter(Type type, string member, Type valueType, bool isStatic, Func<Expression?, Expression, Expression> write)
    {
        var state = Expression.Parameter(typeof(LuaState), "state");
        var l = Expression.Parameter(typeof(IntPtr), "L");
        // The new value follows the object for instance members and comes first for static ones.
        var idx = Expression.Constant(isStatic ? 1 : 2);
        // The setter exists but fails when called, so a script gets an error naming the member
        // instead of losing the assignment silently.
        if (!isStatic && type.IsValueType)
        {
            // A copy would be changed, not the bound value.
            return (_, l) => CallbackTable.Error(l, $"{member} cannot be set on a value-type copy");
        }
        Expression? self = isStatic ? null : Expression.Call(_self.MakeGenericMethod(type), state, l, Expression.Constant(1), Expression.Constant(member));
        // Coercion is on at once, as a setter has no competing overloads to prefer. Both branches
        // must yield an int: 0 results after a write, or whatever InvalidArguments returns when
        // the value does not fit.
        Expression body = Expression.Condition(
            ValueExpressions.Check(valueType, state, l, idx, coerceNumbers: true),
            Expression.Block(write(self, ValueExpressions.Convert(valueType, state, l, idx, coerceNumbers: true)), Expression.Constant(0)),
            Expression.Call(_invalid, l, Expression.Constant(member)));
        return Expression.Lambda<LuaCallback>(body, "set " + member, [state, l]).Compile();
    }
}
