/*
 * Looks up types, scene objects and members by name through ReflectionHelper and checks which
 * lookups return null, which throw and which are ignored. The small types at the end are the
 * subjects: they spread private, static and inherited members over a base and a derived class.
 * Many of those members are named only in strings, so a rename there compiles and then fails at
 * run time.
 */
using Spindle.Engine;
using Spindle.Kit.Runtime;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Runtime;

public sealed class ReflectionHelperTests : HostedTest
{
    [Fact]
    public void FindClass_finds_a_type_by_its_short_name_and_FindClassObjects_its_live_scene_objects()
    {
        var active = new SceneObject("active").AddComponent<ReflectedBehaviour>();
        var inactive = new SceneObject("inactive").AddComponent<ReflectedBehaviour>();
        // The component stays alive on its inactive object, yet the search below leaves it out.
        inactive.SceneObject.SetActive(false);

        Assert.Equal(typeof(ReflectedBehaviour), ReflectionHelper.FindClass(nameof(ReflectedBehaviour)));
        Assert.Null(ReflectionHelper.FindClass("NoTypeIsCalledThis"));
        Assert.Same(active, ReflectionHelper.FindClassObject(nameof(ReflectedBehaviour)));
        Assert.Equal([active], ReflectionHelper.FindClassObjects(nameof(ReflectedBehaviour)));
        Assert.Null(ReflectionHelper.FindClassObject("NoTypeIsCalledThis"));
    }

    [Fact]
    public void Values_come_back_as_the_asked_type_null_as_nothing_and_another_type_is_a_conversion_error()
    {
        var subject = new ReflectedDerived();

        Assert.Equal(7, subject.GetFieldValue<int>("_secret"));
        // This field is private to the base class, and plain reflection on the derived type does
        // not return it, so the helper has to walk up the base types.
        Assert.Equal("base", subject.GetFieldValue<string>("_baseSecret"));
        // The field exists and holds null, which gives null; a name that does not exist throws
        // MissingMemberException instead, as below.
        Assert.Null(subject.GetFieldValue<string>("nothing"));
        Assert.Equal(3, subject.GetPropertyValue<int>(nameof(ReflectedDerived.Count)));
        Assert.Equal("static", ReflectionHelper.GetStaticFieldValue<string>(typeof(ReflectedDerived), "_hidden"));
        Assert.Equal(42, ReflectionHelper.GetStaticPropValue<int>(typeof(ReflectedDerived), nameof(ReflectedDerived.Answer)));
        Assert.Equal(42, subject.GetStaticPropertyValue<int>(nameof(ReflectedDerived.Answer)));

        // The value is found but is an int, and it is cast rather than turned into text.
        Assert.Throws<InvalidCastException>(() => subject.GetFieldValue<string>("_secret"));
        Assert.Throws<MissingMemberException>(() => subject.GetFieldValue<int>("noSuchField"));
        Assert.Throws<MissingMemberException>(() => ReflectionHelper.GetStaticPropValue<int>(typeof(ReflectedDerived), "NoSuch"));
    }

    [Fact]
    public void Setters_write_public_members_and_static_ones_only_when_they_exist()
    {
        var subject = new ReflectedDerived();
        var statics = new ReflectedStatics();

        subject.SetFieldValue("nothing", "now set");
        subject.SetPropertyValue(nameof(ReflectedDerived.Count), 9);
        statics.SetStaticFieldValue(nameof(ReflectedStatics.shared), 5);
        statics.SetStaticPropertyValue(nameof(ReflectedStatics.Level), 43);
        // A missing static member is passed over in silence, whereas the instance setter at the
        // end of this test throws.
        statics.SetStaticFieldValue("noSuchStatic", 1);

        Assert.Equal("now set", subject.nothing);
        Assert.Equal(9, subject.Count);
        Assert.Equal(5, ReflectedStatics.shared);
        Assert.Equal(43, ReflectedStatics.Level);
        // The getter can read this private field, but the setter looks only at public ones and
        // reports it as missing.
        Assert.Throws<MissingMemberException>(() => subject.SetFieldValue("_secret", 1));
    }

    [Fact]
    public void GetStaticMethod_finds_static_methods_of_any_visibility_also_on_base_types()
    {
        Assert.Equal("BaseHelper", typeof(ReflectedDerived).GetStaticMethod("BaseHelper")?.Name);
        Assert.Equal("DerivedHelper", typeof(ReflectedDerived).GetStaticMethod("DerivedHelper")?.Name);
        Assert.Null(typeof(ReflectedDerived).GetStaticMethod(nameof(ReflectedDerived.InstanceMethod)));
        // A static method takes a null target; BaseHelper doubles its argument, so 1 gives 2. It
        // is private in the base class, so the lookup must go beyond the derived type.
        Assert.Equal(2, typeof(ReflectedDerived).GetStaticMethod("BaseHelper")!.Invoke(null, [1]));
    }
}

/// <summary>
/// Needs a short name that no other loaded type shares, since FindClass is given only that.
/// </summary>
public sealed class ReflectedBehaviour : Behaviour
{
}

#pragma warning disable CS0414, IDE0044, IDE0051, IDE0052, CA1822
public class ReflectedBase
{
    private readonly string _baseSecret = "base";

    private static int BaseHelper(int value) => value * 2;
}

/// <summary>
/// Static values outlive a test, so a test must set them before it reads them.
/// </summary>
public sealed class ReflectedStatics
{
    public static int shared;

    public static int Level { get; set; }
}

public sealed class ReflectedDerived : ReflectedBase
{
    /// <summary>
    /// Starts as null for the getter test, and is public so that SetFieldValue can write it.
    /// </summary>
    public string? nothing;

    private static readonly string _hidden = "static";

    private readonly int _secret = 7;

    public static int Answer { get; } = 42;

    public int Count { get; set; } = 3;

    /// <summary>
    /// GetStaticMethod must answer null for this name, because the method belongs to an instance.
    /// </summary>
    public int InstanceMethod() => _secret;

    internal static void DerivedHelper()
    {
    }
}
#pragma warning restore CS0414, IDE0044, IDE0051, IDE0052, CA1822
