using System.Linq.Expressions;
using System.Reflection;

namespace Felt;

/// <summary>One saved member of a type, read and written through reflection until it is used often
/// enough to pay for compiled accessors.</summary>
/// <remarks>Compiling a pair of accessors costs about a millisecond of code generation; the first
/// templates of a run touch a few hundred members a handful of times each, so compiling them up
/// front was most of what a window's first load cost. Members that are copied over and over (clones,
/// asset walks) switch to compiled accessors after <see cref="CompileAfter"/> uses.</remarks>
public sealed class SerializedMember
{
    /// <summary>Uses through reflection before the accessors are compiled.</summary>
    internal const int CompileAfter = 32;

    private Func<object, object?> _getter;
    private Action<object, object?> _setter;
    private int _uses;

    internal SerializedMember(MemberInfo member, Type type)
    {
        Member = member;
        Type = type;
        Name = member.Name;
        if (member is FieldInfo field)
        {
            _getter = field.GetValue;
            _setter = field.SetValue;
        }
        else
        {
            // Reflection writes a boxed struct's property through the box, as the compiled setter does.
            var property = (PropertyInfo)member;
            _getter = t => Unwrapped(() => property.GetValue(t));
            _setter = (t, v) => Unwrapped(() => property.SetValue(t, v));
        }
    }

    public string Name { get; }

    public Type Type { get; }

    public MemberInfo Member { get; }

    /// <summary>Whether the compiled accessors are in use.</summary>
    internal bool IsCompiled { get; private set; }

    public object? GetValue(object target)
    {
        Count();
        return _getter(target);
    }

    public void SetValue(object target, object? value)
    {
        Count();
        _setter(target, value);
    }

    /// <summary>What an accessor threw, as the compiled accessor would have thrown it.</summary>
    private static object? Unwrapped(Func<object?> call)
    {
        try
        {
            return call();
        }
        catch (TargetInvocationException ex) when (ex.InnerException is { } inner)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(inner).Throw();
            throw;
        }
    }

    private static void Unwrapped(Action call) => Unwrapped(() =>
    {
        call();
        return null;
    });

    private void Count()
    {
        if (!IsCompiled && Interlocked.Increment(ref _uses) == CompileAfter)
        {
            Compile();
        }
    }

    /// <summary>Swaps in compiled accessors; a thread still holding the reflection ones gets the same result.</summary>
    private void Compile()
    {
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var declaring = Member.DeclaringType!;

        // Members of a boxed struct are written through the box, not through a copy of it.
        Expression typed = declaring.IsValueType ? Expression.Unbox(target, declaring) : Expression.Convert(target, declaring);
        var access = Member is FieldInfo f ? Expression.Field(typed, f) : Expression.Property(typed, (PropertyInfo)Member);
        _getter = Expression.Lambda<Func<object, object?>>(Expression.Convert(access, typeof(object)), target).Compile();

        // Expression trees cannot assign read-only fields; those keep the reflection setter.
        if (Member is not FieldInfo { IsInitOnly: true })
        {
            _setter = Expression.Lambda<Action<object, object?>>(Expression.Assign(access, Expression.Convert(value, Type)), target, value).Compile();
        }

        IsCompiled = true;
    }
}
