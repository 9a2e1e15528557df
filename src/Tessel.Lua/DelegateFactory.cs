/*
 * Wraps a script function in a host delegate of a requested type: Create takes the type's maker
 * from a shared cache, Build compiles it from expression trees on a miss, and the maker then binds
 * the function.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Tessel.Lua;

/// <summary>Host delegates (Action, Func, event handlers) that call a script function.</summary>
internal static class DelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> s_makers = new();
    /// <summary>
    /// Found by name alone, so a second public overload of Call would make this lookup throw.
    /// </summary>
    private static readonly MethodInfo s_call = typeof(LuaFunction).GetMethod(nameof(LuaFunction.Call))!;
    private static readonly MethodInfo s_first = typeof(DelegateFactory).GetMethod(nameof(First), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static Delegate Create(Type delegateType, LuaFunction fn) => s_makers.GetOrAdd(delegateType, Build)(fn);

    /// <summary>
    /// Results after the first are dropped; a script that returns nothing converts null.
    /// </summary>
    private static object? First(object?[] results, Type t) => LuaState.ConvertTo(results.Length > 0 ? results[0] : null, t);

    private static Func<LuaFunction, Delegate> Build(Type d)
    {
        var invoke = d.GetMethod("Invoke")!;
        var fnParam = Expression.Parameter(typeof(LuaFunction), "fn");
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var args = Expression.NewArrayInit(typeof(object), ps.Select(p => Expression.Convert(p, typeof(object))));
        Expression call = Expression.Call(fnParam, s_call, args);
        // Func<int, string> gets the body (string)First(fn.Call(new object[] { (object)arg }),
        // typeof(string)); a void delegate discards the results.
        Expression body = invoke.ReturnType == typeof(void)
            ? Expression.Block(typeof(void), call)
            : Expression.Convert(Expression.Call(s_first, call, Expression.Constant(invoke.ReturnType, typeof(Type))), invoke.ReturnType);
        // The inner lambda closes over fn, so one compilation serves every function.
        var inner = Expression.Lambda(d, body, ps);
        var outer = Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fnParam);
        return outer.Compile();
    }
}
