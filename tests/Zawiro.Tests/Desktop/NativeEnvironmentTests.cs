/*
 * Sets a uniquely named variable through NativeEnvironment and reads it back, checking that the
 * first value survives a second SetIfUnset.
 */
using Zawiro.Desktop;

namespace Zawiro.Tests.Desktop;

public sealed class NativeEnvironmentTests
{
    [Fact]
    public void A_variable_set_for_native_libraries_is_what_getenv_reads_and_one_already_set_stands()
    {
        // A fresh GUID keeps the name unset beforehand, as the first SetIfUnset needs.
        var name = "ZAWIRO_TEST_" + Guid.NewGuid().ToString("N");
        NativeEnvironment.SetIfUnset(name, "nopt");
        Assert.Equal("nopt", NativeEnvironment.Get(name));
        NativeEnvironment.SetIfUnset(name, "other");
        Assert.Equal("nopt", NativeEnvironment.Get(name));
        Assert.Null(NativeEnvironment.Get(name + "_UNSET"));
    }
}
