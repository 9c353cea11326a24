namespace Felt.Lua.Tests.Fixtures;

/// <summary>An exported interface: objects of other classes that implement it show its members.</summary>
public interface IShape
{
    double Area();
}
