using Engine;

namespace Content.Foundation;

/// <summary>
/// Finds objects of a scene while it is being built, when the engine's searches (which see only live,
/// active objects) cannot see them yet.
/// </summary>
internal static class SceneSearch
{
    public static GameObject? ByTag(Scene scene, string tag) => All(scene).FirstOrDefault(go => go.Tag == tag);

    public static GameObject? ByName(Scene scene, string name) => All(scene).FirstOrDefault(go => go.Name == name);

    public static T? Component<T>(Scene scene) where T : class => All(scene).Select(go => go.GetComponent<T>()).FirstOrDefault(c => c is not null);

    public static IEnumerable<GameObject> All(Scene scene)
    {
        var stack = new Stack<Transform>();
        for (int i = scene.RootObjects.Count - 1; i >= 0; i--) stack.Push(scene.RootObjects[i].Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.GameObject;
            for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    /// <summary>The root named <paramref name="name"/>, made when the scene has none.</summary>
    public static GameObject Root(SceneBuilder b, string name) =>
        b.Scene.RootObjects.FirstOrDefault(go => go.Name == name) ?? b.CreateObject(name);
}
