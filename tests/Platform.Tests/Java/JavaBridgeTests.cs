/*
 * Exercises the bridge that lets C# code call natives by Java class and member name. A test
 * registers a native in JavaRegistry, opens it with JavaClass or JavaObject and calls members by
 * name; registration has to come first, because the class is looked up in the constructor. Natives
 * answer through a JavaProxy listener on the platform callback thread, so the round-trip tests
 * wait for the proxy's Done task before they read its calls. The remaining tests tie each kind of
 * failure to an exception type and a Java exception class name.
 */
using Platform.Java;
using Veyra;

namespace Platform.Tests;

public sealed class JavaBridgeTests : PlatformTestBase
{
    private const string ConsentScreenClass = "com.lumora.privacy.ConsentScreen";
    private const string RemoteConfigClass = "com.lumora.firebase.remoteconfig.FirebaseRemoteConfigWrapper";

    [Fact]
    public async Task Consent_screen_round_trip_answers_on_the_callback_thread()
    {
        // Kept in a local so that the test can later read LastRequest straight from the native,
        // without going through the bridge.
        var native = new FakeConsentScreenClass();
        JavaRegistry.Register(ConsentScreenClass, native);
        var listener = new RecordingProxy("com.lumora.privacy.veyraproxy.VeyraProxyListener");

        // Written the way the system's Android bridge is written.
        using (var javaClass = new JavaClass(ConsentScreenClass))
        {
            using var screen = javaClass.CallStatic<JavaObject>("getInstance");
            // Both handles are disposed as soon as this returns, possibly before the listener has
            // been called, so the answer must not depend on them.
            screen.Call("requestDisplay", "{\"body\":\"hi\"}", listener);
        }

        // The time limit turns a callback that never comes into a failed test instead of a hang.
        await listener.Done.Task.WaitAsync(Wait);
        var call = Assert.Single(listener.Calls);
        Assert.Equal("ConsentUpdated", call.Method);
        Assert.Equal("{\"consents\":[{\"type\":17,\"granted\":true}]}", call.Args[0]);
        Assert.NotSame(Thread.CurrentThread, call.Thread);
        Assert.Equal(PlatformCallbackThread.ThreadName, call.Thread.Name);
        Assert.Equal("{\"body\":\"hi\"}", native.Screen.LastRequest);
    }

    [Fact]
    public async Task Remote_config_reads_entries_from_a_list_like_object()
    {
        var native = new FakeRemoteConfigClass();
        JavaRegistry.Register(RemoteConfigClass, native);
        // Two answers are expected, one from initialize and one from fetch; setting the listener
        // produces none. Waiting for only one would let the checks run before fetch has answered.
        var listener = new RecordingProxy("com.lumora.firebase.remoteconfig.veyraproxy.VeyraProxyListener") { ExpectedCalls = 2 };

        using var wrapper = new JavaClass(RemoteConfigClass).CallStatic<JavaObject>("getInstance");
        wrapper.Call("setVeyraProxyListener", listener);
        wrapper.Call("initialize", 3600L);
        wrapper.Call("fetch");
        await listener.Done.Task.WaitAsync(Wait);

        Assert.Equal(["InitializeSucceeded", "FetchSucceeded"], listener.Calls.Select(c => c.Method));
        Assert.All(listener.Calls, c => Assert.Equal(PlatformCallbackThread.ThreadName, c.Thread.Name));
        Assert.Equal(3600L, native.Instance.MinimumFetchInterval);

        var read = new Dictionary<string, string>();
        using var entries = wrapper.Call<JavaObject>("getConfigEntries");
        // The size and the elements are read with Java-style calls, and each element comes back as
        // a handle of its own that has to be disposed.
        for (var i = 0; i < entries.Call<int>("size"); i++)
        {
            using var entry = entries.Call<JavaObject>("get", i);
            read[entry.Get<string>("key")] = entry.Get<string>("value");
        }
        Assert.Equal(native.Instance.Values, read);

        // The native holds two entries, so the valid indexes are 0 and 1, and 2 is the first one
        // past the end.
        var outOfRange = Assert.Throws<JavaException>(() => entries.Call<JavaObject>("get", 2));
        Assert.Equal("java.lang.IndexOutOfBoundsException", outOfRange.JavaExceptionClass);
    }

    [Fact]
    public void Primitive_arguments_match_as_strictly_as_on_a_phone()
    {
        JavaRegistry.Register(RemoteConfigClass, new FakeRemoteConfigClass());
        using var wrapper = new JavaClass(RemoteConfigClass).CallStatic<JavaObject>("getInstance");

        // initialize takes a 64-bit value: an int argument finds no such method.
        var ex = Assert.Throws<JavaMethodNotFoundException>(() => wrapper.Call("initialize", 3600));
        Assert.Equal("initialize", ex.MethodName);
        // The message must show the Java types of the arguments passed, since the method name
        // alone would look correct to the caller.
        Assert.Contains("(int)", ex.Message);
        Assert.Contains("initialize", ex.Message);
        Assert.Contains(wrapper.ClassName, ex.Message);
    }

    [Fact]
    public void Missing_class_fails_at_lookup_naming_the_class()
    {
        // The constructor itself throws, so a missing class shows up before any member is called.
        var cls = Assert.Throws<JavaClassNotFoundException>(() => new JavaClass("com.android.billingclient.api.BillingClientStateListener"));
        Assert.Equal("com.android.billingclient.api.BillingClientStateListener", cls.ClassName);
        Assert.Equal("java.lang.ClassNotFoundException", cls.JavaExceptionClass);
        Assert.Contains("com.android.billingclient.api.BillingClientStateListener", cls.Message);

        Assert.Throws<JavaClassNotFoundException>(() => new JavaObject("com.nobody.Thing"));
        // Assert.Throws above checks the exact type; this checks that code catching the general
        // JavaException also catches a missing class.
        Assert.IsAssignableFrom<JavaException>(cls);
    }

    [Fact]
    public void Missing_members_name_member_and_class()
    {
        JavaRegistry.Register(ConsentScreenClass, new FakeConsentScreenClass());
        using var javaClass = new JavaClass(ConsentScreenClass);

        // The native does exist under this name, so the failure concerns the member alone, and the
        // exception carries class and member as separate values.
        var method = Assert.Throws<JavaMethodNotFoundException>(() => javaClass.CallStatic("showEverything"));
        Assert.Equal((ConsentScreenClass, "showEverything"), (method.ClassName, method.MethodName));
        Assert.Contains("showEverything", method.Message);
        Assert.Contains(ConsentScreenClass, method.Message);

        var field = Assert.Throws<JavaFieldNotFoundException>(() => javaClass.GetStatic<string>("VERSION"));
        Assert.Equal((ConsentScreenClass, "VERSION"), (field.ClassName, field.FieldName));

        // A registered class with no class-wide members still exists but has no methods.
        JavaRegistry.Register("com.example.Empty");
        using var empty = new JavaClass("com.example.Empty");
        Assert.Throws<JavaMethodNotFoundException>(() => empty.CallStatic("anything"));
        // Creating an object counts as a member lookup too: the class was registered without a
        // type to create, so its constructor is reported as a missing method.
        Assert.Throws<JavaMethodNotFoundException>(() => new JavaObject("com.example.Empty"));
    }

    [Fact]
    public void Fields_and_results_convert_to_the_requested_java_type()
    {
        // A table answers by member name from stored values and delegates. Arguments arrive as
        // boxed objects, which is why "twice" casts before it multiplies.
        JavaRegistry.Register("com.example.Table", new JavaNativeTable()
            .Field("VERSION", "2.1")
            .Field("LEVEL", 7)
            .Method("twice", args => (int)args[0]! * 2)
            .Method("maybe", _ => null));
        using var table = new JavaClass("com.example.Table");

        Assert.Equal("2.1", table.GetStatic<string>("VERSION"));
        Assert.Equal(7, table.GetStatic<int>("LEVEL"));
        Assert.Equal(42, table.CallStatic<int>("twice", 21));
        // Null is a valid result for a string or an object handle, and the handle is then null
        // itself, not a wrapper around null. The bool request further down fails because a
        // primitive cannot hold null.
        Assert.Null(table.CallStatic<string>("maybe"));
        Assert.Null(table.CallStatic<JavaObject>("maybe"));

        // LEVEL holds an int, and asking for a long does not widen it: the types must agree
        // exactly, as they must for arguments.
        var wrongType = Assert.Throws<JavaException>(() => table.GetStatic<long>("LEVEL"));
        Assert.Equal("java.lang.ClassCastException", wrongType.JavaExceptionClass);
        Assert.Throws<JavaException>(() => table.GetStatic<JavaObject>("VERSION"));
        var nullPrimitive = Assert.Throws<JavaException>(() => table.CallStatic<bool>("maybe"));
        Assert.Equal("java.lang.NullPointerException", nullPrimitive.JavaExceptionClass);
        Assert.Throws<JavaMethodNotFoundException>(() => table.CallStatic("absent"));
    }

    [Fact]
    public void Native_failures_reach_the_caller_as_java_exceptions()
    {
        // No class-wide object is given, only a type, and that type is what lets new JavaObject
        // create an instance.
        JavaRegistry.Register("com.example.Bug", null, typeof(FakeNativeBug));
        using var bug = new JavaObject("com.example.Bug");

        // An ordinary .NET exception is wrapped as a Java RuntimeException, with the first
        // exception kept inside for diagnosis.
        var wrapped = Assert.Throws<JavaException>(() => bug.Call("explode"));
        Assert.Equal("java.lang.RuntimeException", wrapped.JavaExceptionClass);
        Assert.IsType<InvalidOperationException>(wrapped.InnerException);

        // This one is already a JavaException, so it keeps its own Java class name and is not
        // wrapped as a RuntimeException.
        var java = Assert.Throws<JavaException>(() => bug.Call("javaError"));
        Assert.Equal("java.lang.IllegalStateException", java.JavaExceptionClass);

        Assert.Equal(42, bug.Call<int>("answer"));
        Assert.Null(bug.Call<string>("nothing"));
    }

    [Fact]
    public void Disposed_handles_cannot_be_used()
    {
        JavaRegistry.Register("com.example.Bug", null, typeof(FakeNativeBug));
        var obj = new JavaObject("com.example.Bug");
        obj.Dispose();
        // The method exists and would return 42, so the exception can only come from the handle
        // having been disposed.
        Assert.Throws<ObjectDisposedException>(() => obj.Call<int>("answer"));

        // Locale needs no registration here, because it is one of the classes the registry starts
        // out with.
        var cls = new JavaClass("java.util.Locale");
        cls.Dispose();
        Assert.Throws<ObjectDisposedException>(() => cls.CallStatic<JavaObject>("getDefault"));
    }

    [Fact]
    public void Reset_forgets_registrations_and_restores_the_android_classes()
    {
        JavaRegistry.Register(ConsentScreenClass, new FakeConsentScreenClass());
        // Changes the registry in both directions, one class added and one built-in class removed,
        // so that Reset has to undo each.
        JavaRegistry.Unregister("java.util.Locale");
        Assert.False(JavaRegistry.IsRegistered("java.util.Locale"));

        JavaRegistry.Reset();

        Assert.False(JavaRegistry.IsRegistered(ConsentScreenClass));
        Assert.True(JavaRegistry.IsRegistered("java.util.Locale"));
        Assert.True(JavaRegistry.IsRegistered(VeyraPlayer.JavaClassName));
    }

    [Fact]
    public void Proxy_methods_are_found_by_name_and_java_argument_types()
    {
        var proxy = new RecordingProxy("com.lumora.gaid.veyraproxy.VeyraProxyListener");

        // Called directly, without the callback thread, so the call is recorded by the time Invoke
        // returns. Null fits the last parameter because a string is a reference type.
        proxy.Invoke("AdvertisingIdInfoReceived", false, "id", null);
        var call = Assert.Single(proxy.Calls);
        Assert.Equal(new object?[] { false, "id", null }, call.Args);

        var missing = Assert.Throws<JavaMethodNotFoundException>(() => proxy.Invoke("OnSomethingElse", "x"));
        Assert.Equal(("com.lumora.gaid.veyraproxy.VeyraProxyListener", "OnSomethingElse"), (missing.ClassName, missing.MethodName));
        // The name and the number of arguments are right, but the text "false" is not a boolean,
        // so no method matches.
        Assert.Throws<JavaMethodNotFoundException>(() => proxy.Invoke("AdvertisingIdInfoReceived", "false", "id", ""));
        // Members of the C# base class are not part of the Java interface.
        Assert.Throws<JavaMethodNotFoundException>(() => proxy.Invoke("Invoke", "x", null));

        // A proxy also answers toString and equals, as every Java object does, although they are
        // not among the listener's own methods.
        Assert.Equal("proxy com.lumora.gaid.veyraproxy.VeyraProxyListener", proxy.Invoke("toString"));
        Assert.Equal(true, proxy.Invoke("equals", proxy));
        // The listener's own exceptions travel unchanged to the Java side.
        Assert.Throws<InvalidOperationException>(() => proxy.Invoke("Fail", "boom"));
    }
}
