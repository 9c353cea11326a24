/*
 * Checks what the engine reports about the machine: usable texture formats, a device identifier
 * and basic facts. The identifier is computed from the machine id and the user name by
 * ComputeDeviceIdentifier, which the tests also call directly with made-up input, so they do not
 * depend on the real machine.
 */
using Felt;

namespace Felt.Tests.Textures;

public sealed class SystemInfoTests
{
    /// <summary>
    /// The last row casts a number with no named format, which must give false and not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData(TextureFormat.RGBA32, true)]
    [InlineData(TextureFormat.RGB24, true)]
    [InlineData(TextureFormat.ETC2_RGB, true)]
    [InlineData(TextureFormat.ETC2_RGBA8, true)]
    [InlineData(TextureFormat.ASTC_4x4, false)]
    [InlineData(TextureFormat.ASTC_6x6, false)]
    [InlineData(TextureFormat.ASTC_12x12, false)]
    [InlineData((TextureFormat)999, false)]
    public void Texture_formats_the_desktop_can_use(TextureFormat format, bool supported) =>
        Assert.Equal(supported, SystemInfo.SupportsTextureFormat(format));

    [Fact]
    public void Device_identifier_is_a_stable_digest_that_does_not_reveal_the_machine_id()
    {
        var id = SystemInfo.deviceUniqueIdentifier;

        Assert.Equal(id, SystemInfo.deviceUniqueIdentifier);
        Assert.Equal(SystemInfo.ComputeDeviceIdentifier(SystemInfo.ReadMachineId(), Environment.UserName), id);
        // Sixty-four lowercase hex digits amount to 256 bits.
        Assert.Matches("^[0-9a-f]{64}$", id);
        var machineId = SystemInfo.ReadMachineId();
        // The identifier is lowercase, so the machine id is lowered first; otherwise an id with
        // capitals could be contained in it and go unnoticed by the ordinal search.
        Assert.DoesNotContain(machineId.ToLowerInvariant(), id, StringComparison.Ordinal);
    }

    [Fact]
    public void Device_identifier_differs_between_machines_and_between_users()
    {
        var a = SystemInfo.ComputeDeviceIdentifier("machine-a", "ann");
        Assert.Equal(a, SystemInfo.ComputeDeviceIdentifier("machine-a", "ann"));
        // One input changes at a time, which shows that machine and user each affect the result on
        // their own.
        Assert.NotEqual(a, SystemInfo.ComputeDeviceIdentifier("machine-b", "ann"));
        Assert.NotEqual(a, SystemInfo.ComputeDeviceIdentifier("machine-a", "bob"));
    }

    [Fact]
    public void Machine_facts_are_filled_in()
    {
        // Real values differ between machines, so only their presence can be tested.
        Assert.True(SystemInfo.processorCount > 0);
        Assert.True(SystemInfo.systemMemorySize > 0);
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.deviceModel));
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.deviceName));
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.operatingSystem));
    }
}
