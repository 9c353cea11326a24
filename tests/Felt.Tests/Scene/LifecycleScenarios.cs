/*
 * Holds a table of scenarios, each a delegate that drives a player plus the exact hook journal
 * expected from it. LifecycleTests looks a scenario up by its key, runs it and compares the
 * journal entries joined by single spaces. Recorder components write the entries, while a scenario
 * adds "|" to separate phases or clears the journal to drop the hooks of its setup.
 */
namespace Felt.Tests.Scene;

/// <summary>Life-cycle scenarios: what the test does, and the journal of hooks it must produce.</summary>
internal static class LifecycleScenarios
{
    /// <summary>
    /// The comparison is on the whole string, so a missing, extra or reordered hook fails. An empty
    /// string means that no hook may run at all.
    /// </summary>
    public static readonly Dictionary<string, (Action<Player> Run, string Expected)> All = new()
    {
        ["add to an active object"] = (p =>
        {
            new SceneObject("a").AddComponent<Recorder>();
            p.Step();
        }, "a.Awake a.OnEnable a.Start a.Update a.LateUpdate"),

        ["add to an inactive object, then activate"] = (p =>
        {
            var so = new SceneObject("a");
            // The object must be inactive before the component is added, or Awake and OnEnable
            // would run at once. The leading "|" in the expected text shows that the first frame
            // brought no hooks.
            so.SetActive(false);
            so.AddComponent<Recorder>();
            p.Step();
            Recorder.Journal.Add("|");
            so.SetActive(true);
            p.Step();
        }, "| a.Awake a.OnEnable a.Start a.Update a.LateUpdate"),

        ["added disabled: awake only, start when enabled"] = (p =>
        {
            var so = new SceneObject("a");
            so.SetActive(false);
            var r = so.AddComponent<Recorder>();
            // Disabling while the object is still inactive lets activation run Awake without
            // OnEnable. Start then waits for the behaviour to be enabled, not just for the next
            // frame.
            r.enabled = false;
            so.SetActive(true);
            p.Step();
            Recorder.Journal.Add("|");
            r.enabled = true;
            p.Step();
        }, "a.Awake | a.OnEnable a.Start a.Update a.LateUpdate"),

        ["deactivate and reactivate a parent"] = (p =>
        {
            var parent = new SceneObject("p");
            var child = new SceneObject("c");
            child.transform.SetParent(parent.transform);
            child.AddComponent<Recorder>();
            p.Step();
            // Drops the hooks of the first frame. What follows shows that reactivating brings
            // OnEnable again, but not a second Awake or Start.
            Recorder.Journal.Clear();
            parent.SetActive(false);
            p.Step();
            Recorder.Journal.Add("|");
            parent.SetActive(true);
            p.Step();
        }, "c.OnDisable | c.OnEnable c.Update c.LateUpdate"),

        ["an inactive child stays quiet when its parent activates"] = (p =>
        {
            var parent = new SceneObject("p");
            parent.SetActive(false);
            var child = new SceneObject("c");
            child.transform.SetParent(parent.transform);
            // The child's own flag is off, so activating the parent doesn't make it active in the
            // hierarchy and it never wakes.
            child.SetActive(false);
            child.AddComponent<Recorder>();
            parent.SetActive(true);
            p.Step();
        }, ""),

        ["disable a behaviour"] = (p =>
        {
            var r = new SceneObject("a").AddComponent<Recorder>();
            p.Step();
            Recorder.Journal.Clear();
            r.enabled = false;
            p.Step();
            Recorder.Journal.Add("|");
            r.enabled = true;
            p.Step();
        }, "a.OnDisable | a.OnEnable a.Update a.LateUpdate"),

        ["destroy during update"] = (p =>
        {
            var r = new SceneObject("a").AddComponent<Recorder>();
            p.Step();
            Recorder.Journal.Clear();
            // The running Update finishes first, then OnDisable and OnDestroy follow in the same
            // frame. LateUpdate is missing from the expected text: a behaviour destroyed in Update
            // doesn't get it.
            r.OnUpdate = self => Object.Destroy(self);
            p.Step();
            Recorder.Journal.Add("|");
            p.Step();
        }, "a.Update a.OnDisable a.OnDestroy |"),

        ["destroy the object of a behaviour during update"] = (p =>
        {
            var r = new SceneObject("a").AddComponent<Recorder>();
            var child = new SceneObject("c");
            child.transform.SetParent(r.transform);
            child.AddComponent<Recorder>();
            p.Step();
            Recorder.Journal.Clear();
            // Destroying the object takes its child along. The child's Update hasn't come yet and
            // is skipped, and the parent's two closing hooks come before the child's.
            r.OnUpdate = self => Object.Destroy(self.sceneObject);
            p.Step();
            Recorder.Journal.Add("|");
            p.Step();
        }, "a.Update a.OnDisable a.OnDestroy c.OnDisable c.OnDestroy |"),

        ["add during update: start and update come next frame"] = (p =>
        {
            var r = new SceneObject("a").AddComponent<Recorder>();
            p.Step();
            Recorder.Journal.Clear();
            r.OnUpdate = self =>
            {
                // Cleared so that the second frame doesn't create another "b".
                self.OnUpdate = null;
                // Awake and OnEnable run inside this call, in the middle of a's Update. Start
                // waits for the next frame, where it comes before every Update, and until then b
                // gets no LateUpdate either.
                new SceneObject("b").AddComponent<Recorder>();
            };
            p.Step();
            Recorder.Journal.Add("|");
            p.Step();
        }, "a.Update b.Awake b.OnEnable a.LateUpdate | b.Start a.Update b.Update a.LateUpdate b.LateUpdate"),

        ["destroy immediately a never-started behaviour"] = (p =>
        {
            var r = new SceneObject("a").AddComponent<Recorder>();
            // OnDisable and OnDestroy run although Start never did, and the step afterwards adds
            // nothing.
            Object.DestroyImmediate(r);
            p.Step();
        }, "a.Awake a.OnEnable a.OnDisable a.OnDestroy"),

        ["destroy an object that never woke"] = (p =>
        {
            var so = new SceneObject("a");
            so.SetActive(false);
            so.AddComponent<Recorder>();
            // OnDestroy is the counterpart of Awake: an object that never woke is destroyed
            // without any hook.
            Object.Destroy(so);
            p.Step();
        }, ""),
    };
}
