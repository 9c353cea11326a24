using System.Linq.Expressions;
using System.Reflection;

namespace Felt;

/// <summary>One saved member of a type, with compiled accessors.</summary>
public sealed class SerializedMember
{
    internal SerializedMember(MemberInfo member, Type type)
    {
        Member = member;
        Type = type;
        Name = member.Name;
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        // Members of a boxed struct are written through the box, not through a copy of it.
        Expression typed = member.DeclaringType!.IsValueType
            ? Expression.Unbox(target, member.DeclaringType)
            : Expression.Convert(target, member.DeclaringType);
        var access = member is FieldInfo f ? Expression.Field(typed, f) : Expression.Property(typed, (PropertyInfo)member);
        Getter = Expression.Lambda<Func<object, object?>>(Expression.Convert(access, typeof(object)), target).Compile();
        if (member is FieldInfo { IsInitOnly: true } readOnlyField)
        {
            // Expression trees cannot assign read-only fields; reflection can.
            Setter = (t, v) => readOnlyField.SetValue(t, v);
        }
        else
        {
            Setter = Expression.Lambda<Action<object, object?>>(
                Expression.Assign(access, Expression.Convert(value, type)), target, value).Compile();
        }
    }

    public string Name { get; }

    public Type Type { get; }

    public MemberInfo Member { get; }

    internal Func<object, object?> Getter { get; }

    internal Action<object, object?> Setter { get; }

    public object? GetValue(object target) => Getter(target);

    public void SetValue(object target, object? value) => Setter(target, value);
}
