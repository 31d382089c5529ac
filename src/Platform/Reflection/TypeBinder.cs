using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Showroom.Platform.Reflection;

/// <summary>
/// The one place that reflects over behaviour types: scene fields, operations reached by name
/// (messages, delayed calls, routines, scene controls). Member maps are built once per type.
/// </summary>
public sealed class TypeBinder
{
    private static readonly ConcurrentDictionary<Type, TypeBinder> Cache = new();

    private readonly Dictionary<string, MethodInfo[]> _operations;
    private readonly Dictionary<string, FieldInfo> _fieldsByName;

    private TypeBinder(Type type)
    {
        Type = type;
        var fields = new List<FieldInfo>();
        var ops = new Dictionary<string, List<MethodInfo>>(StringComparer.Ordinal);
        // Base types first so fields keep their declaration order from the root down.
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            chain.Insert(0, t);
        }

        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(declared))
            {
                var marked = f.IsDefined(typeof(SceneFieldAttribute), false);
                if ((f.IsPublic || marked) && !f.IsInitOnly && !f.IsLiteral && !f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false))
                {
                    fields.Add(f);
                }
            }

            foreach (var m in t.GetMethods(declared))
            {
                if (m.IsGenericMethodDefinition || m.IsSpecialName || m.GetParameters().Length > 1)
                {
                    continue;
                }

                if (!ops.TryGetValue(m.Name, out var list))
                {
                    ops[m.Name] = list = [];
                }

                // The most derived declaration comes first.
                list.Insert(0, m);
            }
        }

        SceneFields = fields;
        _fieldsByName = fields.GroupBy(f => f.Name).ToDictionary(g => g.Key, g => g.Last(), StringComparer.Ordinal);
        _operations = ops.ToDictionary(p => p.Key, p => p.Value.ToArray(), StringComparer.Ordinal);
    }

    public Type Type { get; }

    /// <summary>Public fields and fields marked for scenes, base types first.</summary>
    public IReadOnlyList<FieldInfo> SceneFields { get; }

    public static TypeBinder For(Type type) => Cache.GetOrAdd(type, t => new TypeBinder(t));

    public FieldInfo? FindField(string name) => _fieldsByName.GetValueOrDefault(name);

    /// <summary>
    /// An operation that takes no argument or one that accepts <paramref name="argument"/>:
    /// with an argument the one-parameter form wins, without one the parameterless form.
    /// </summary>
    public Operation? FindOperation(string name, object? argument)
    {
        if (!_operations.TryGetValue(name, out var candidates))
        {
            return null;
        }

        MethodInfo? none = null;
        MethodInfo? one = null;
        MethodInfo? number = null;
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length == 0)
            {
                none ??= m;
            }
            else if (one == null && Accepts(ps[0].ParameterType, argument))
            {
                one = m;
            }
            else if (number == null && ps[0].ParameterType == typeof(int) && AsInteger(argument) != null)
            {
                number = m;
            }
        }

        if (one == null && number != null)
        {
            // A scene control's text argument reaches an operation that takes a whole number.
            return new Operation(number, AsInteger(argument));
        }

        var chosen = argument != null ? one ?? none : none ?? one;
        return chosen == null ? null : new Operation(chosen);
    }

    private static object? AsInteger(object? argument) =>
        argument is string text && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;

    /// <summary>A routine method: returns a sequence of steps and takes no argument or one.</summary>
    public Operation? FindRoutine(string name, object? argument)
    {
        var op = FindOperation(name, argument);
        return op != null && typeof(IEnumerator).IsAssignableFrom(op.Method.ReturnType) ? op : null;
    }

    private static bool Accepts(Type parameter, object? argument) =>
        argument == null ? !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) != null : parameter.IsInstanceOfType(argument);

    public sealed class Operation
    {
        private readonly bool _converted;
        private readonly object? _convertedArgument;

        internal Operation(MethodInfo method)
        {
            Method = method;
        }

        internal Operation(MethodInfo method, object? convertedArgument)
        {
            Method = method;
            _converted = true;
            _convertedArgument = convertedArgument;
        }

        public MethodInfo Method { get; }

        public object? Invoke(object target, object? argument)
        {
            var args = Method.GetParameters().Length == 0 ? [] : new[] { _converted ? _convertedArgument : argument };
            try
            {
                return Method.Invoke(target, args);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                throw;
            }
        }
    }
}
