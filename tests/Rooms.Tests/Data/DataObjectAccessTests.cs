/*
 * Checks DataObject as an in-memory map of keys to typed values, apart from its wire format. Each
 * test fills a fresh object through the typed Put methods and reads it back through the matching
 * getters. The getters are strict about type but lenient about absence, and keys keep the order in
 * which they were first put. Two tests also pass through ToBinary and FromBinary to see what an
 * object holds after encoding.
 */
namespace Rooms.Tests;

public class DataObjectAccessTests
{
    [Fact]
    public void Reading_a_value_as_another_type_names_the_key_and_both_types()
    {
        var obj = new DataObject();
        obj.PutUtfString("e", "oops");
        var e = Assert.Throws<DataTypeException>(() => obj.GetInt("e"));
        Assert.Equal("e", e.Key);
        Assert.Equal(DataType.Int, e.Expected);
        Assert.Equal(DataType.UtfString, e.Actual);
        Assert.Contains("\"e\"", e.Message);
        // Text and UtfString both carry a string, yet they are separate types, so reading one as
        // the other throws instead of converting.
        Assert.Throws<DataTypeException>(() => obj.GetText("e"));
    }

    [Fact]
    public void Missing_keys_read_as_defaults_and_contains_key_tells_them_apart()
    {
        var obj = new DataObject();
        // A stored 0 and an absent key both read as 0 through GetInt, so ContainsKey is the way to
        // tell them apart.
        obj.PutInt("zero", 0);
        Assert.Equal(0, obj.GetInt("missing"));
        Assert.Null(obj.GetByteArray("missing"));
        Assert.Null(obj.GetUtfString("missing"));
        Assert.True(obj.ContainsKey("zero"));
        Assert.False(obj.ContainsKey("missing"));
    }

    [Fact]
    public void Remove_element_removes_the_key_from_the_encoding()
    {
        var obj = new DataObject();
        obj.PutUtfString("msg", "hi");
        obj.PutInt("i", 3);
        Assert.True(obj.RemoveElement("msg"));
        // The second removal finds nothing and reports that with false instead of throwing.
        Assert.False(obj.RemoveElement("msg"));
        var back = DataObject.FromBinary(obj.ToBinary());
        Assert.Equal(["i"], back.GetKeys());
    }

    [Fact]
    public void Byte_arrays_wrap_without_copying_and_compare_by_content()
    {
        var bytes = new byte[] { 1, 2, 3 };
        var wrapped = ByteArray.Wrap(bytes);
        // Wrap shares the caller's array, so a later write to that array would show through the
        // wrapper.
        Assert.Same(bytes, wrapped.Bytes);
        Assert.Equal(new ByteArray([1, 2, 3]), wrapped);
        var obj = new DataObject();
        obj.PutByteArray("m", wrapped);
        Assert.Equal(bytes, obj.GetByteArray("m")!.Bytes);
        Assert.Empty(DataObject.FromBinary(new DataObject { }.ToBinary()).GetKeys());
    }

    [Fact]
    public void Putting_an_existing_key_replaces_the_value_in_place()
    {
        var obj = new DataObject();
        obj.PutInt("a", 1);
        obj.PutInt("b", 2);
        // The new value has another type as well; key a still comes before b because replacing
        // does not move it to the end.
        obj.PutUtfString("a", "x");
        Assert.Equal(["a", "b"], obj.GetKeys());
        Assert.Equal("x", obj.GetUtfString("a"));
    }

    [Fact]
    public void Printing_an_object_that_contains_itself_terminates()
    {
        var obj = new DataObject();
        obj.PutInt("i", 1);
        // Putting an object into itself is accepted, so ToString has to stop the recursion and
        // prints {...} for the inner reference.
        obj.PutDataObject("self", obj);
        Assert.Contains("{...}", obj.ToString());
    }
}
