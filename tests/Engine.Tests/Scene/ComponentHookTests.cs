/*
 * Checks which lifecycle hooks reach a component, using small classes that override one or two
 * hooks and write a word to a shared log. Each test builds objects under a fresh runtime, switches
 * them or their parent, and compares the log with the exact expected sequence, so a missing, extra
 * or misordered call fails. The runtime's error count shows whether a hook threw on the way.
 */
using DigEngine;

namespace Engine.Tests.Scene;

/// <summary>A component hears each hook its class (or a class it comes from) has, whichever
/// others it leaves as they are, through a switch off and on, a parent's switch and its
/// destruction; one that throws in its only hook is counted and the others go on.</summary>
public class ComponentHookTests
{
    /// <summary>
    /// Shared by the tests and the components; xUnit runs the tests of one class one after another,
    /// so clearing it at the start of each is enough.
    /// </summary>
    private static readonly List<string> Log = new();

    private sealed class OnlyAwake : Component
    {
        protected internal override void Awake() => Log.Add("awake");
    }

    private sealed class OnlyEnable : Component
    {
        protected internal override void OnEnable() => Log.Add("enable");
    }

    private sealed class OnlyDisable : Component
    {
        protected internal override void OnDisable() => Log.Add("disable");
    }

    private sealed class OnlyDestroy : Component
    {
        protected internal override void OnDestroy() => Log.Add("destroy");
    }

    private class DisableAndDestroy : Component
    {
        protected internal override void OnDisable() => Log.Add("disable");
        protected internal override void OnDestroy() => Log.Add("destroy");
    }

    // Adds nothing of its own: it has its base's hooks.
    private sealed class FromDisableAndDestroy : DisableAndDestroy;

    // Another hook's name with parameters of its own does not hide the hook itself.
    private sealed class EnableAndAnOverload : Component
    {
        protected internal override void OnEnable() => Log.Add("enable");
        /// <summary>
        /// Logs a different text from the real hook, so a call to this overload would break the
        /// expected list.
        /// </summary>
        public void OnEnable(int times) => Log.Add($"enable x{times}");
        public void Update(float seconds) => Log.Add("update by hand");
    }

    private sealed class ThrowsOnEnable : Component
    {
        protected internal override void OnEnable() => throw new InvalidOperationException("on");
    }

    /// <summary>
    /// Three enables come from adding the component, its object's switch on and the parent's switch
    /// on; three disables come from the two switches off and the destruction. Awake and destroy
    /// come once.
    /// </summary>
    public static TheoryData<string, string[]> Kinds => new()
    {
        { nameof(OnlyAwake), ["awake"] },
        { nameof(OnlyEnable), ["enable", "enable", "enable"] },
        { nameof(OnlyDisable), ["disable", "disable", "disable"] },
        { nameof(OnlyDestroy), ["destroy"] },
        { nameof(FromDisableAndDestroy), ["disable", "disable", "disable", "destroy"] },
        { nameof(EnableAndAnOverload), ["enable", "enable", "enable"] },
    };

    /// <summary>
    /// The last arm also takes a name it does not know, so a new kind needs its own arm here as
    /// well as its row in Kinds.
    /// </summary>
    private static Component Make(string kind) => kind switch
    {
        nameof(OnlyAwake) => new OnlyAwake(),
        nameof(OnlyEnable) => new OnlyEnable(),
        nameof(OnlyDisable) => new OnlyDisable(),
        nameof(OnlyDestroy) => new OnlyDestroy(),
        nameof(EnableAndAnOverload) => new EnableAndAnOverload(),
        _ => new FromDisableAndDestroy(),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_component_hears_the_hooks_its_class_has_and_only_those(string kind, string[] heard)
    {
        Log.Clear();
        var rt = TestRuntime.New();
        var parent = new SceneObject("parent");
        var o = new SceneObject("o");
        o.Transform.SetParent(parent.Transform, false);
        o.AddComponent(Make(kind));
        rt.Frame();
        o.SetActive(false);
        o.SetActive(true);
        parent.SetActive(false); // a switch from above
        parent.SetActive(true);
        // Destroying the parent takes the child with it, which gives the last "disable" and then
        // "destroy".
        SceneObject.DestroyImmediate(parent);
        Assert.Equal(heard, Log);
        Assert.Equal(0, rt.Errors);
    }

    private sealed class Named : Component
    {
        public string label = "";

        protected internal override void OnEnable() => Log.Add(label);
    }

    [Fact]
    public void Every_component_an_object_holds_as_its_list_changes_hears_a_switch()
    {
        Log.Clear();
        var rt = TestRuntime.New();
        var parent = new SceneObject("parent");
        var o = new SceneObject("o");
        o.Transform.SetParent(parent.Transform, false);
        // The object's component count goes 1, 0, 3, 2 in this test, so the switch is heard after
        // the list has emptied, grown and lost an entry from its middle.
        var a = o.AddComponent(new Named { label = "a" });
        Component.DestroyComponent(a); // none left
        o.AddComponent(new Named { label = "b" });
        var c = o.AddComponent(new Named { label = "c" });
        o.AddComponent(new Named { label = "d" });
        Component.DestroyComponent(c); // two left
        // Drops the labels logged while the components were being added, leaving just those of the
        // parent's switch.
        Log.Clear();
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(["b", "d"], Log);
        Assert.Equal(0, rt.Errors);
    }

    [Fact]
    public void A_throwing_switch_on_is_counted_and_the_components_after_it_are_switched_on()
    {
        Log.Clear();
        var rt = TestRuntime.New();
        var o = new SceneObject("o");
        // Added before OnlyEnable, so the switch on meets the exception first and must still get
        // to the next component.
        o.AddComponent<ThrowsOnEnable>();
        o.AddComponent<OnlyEnable>();
        o.SetActive(false);
        Log.Clear();
        o.SetActive(true);
        Assert.Equal(["enable"], Log);
        Assert.Equal(2, rt.Errors); // once when added, once now
    }
}
