namespace Platform;

/// <summary>The objects of a pooled copy (root first, pre-order) and their components in the same order: a part is named by its place, objects first.</summary>
internal readonly struct CopyParts(SceneObject[] objects, Component[] components)
{
    public SceneObject[] Objects => objects;

    public Component[] Components => components;

    public EngineObject At(int place) => place < objects.Length ? objects[place] : components[place - objects.Length];

    /// <summary>The place of a part of the copy, or -1 for anything else.</summary>
    public int IndexOf(object value)
    {
        if (value is SceneObject o)
        {
            return Array.IndexOf(objects, o);
        }

        return value is Component c && Array.IndexOf(components, c) is int place and >= 0 ? objects.Length + place : -1;
    }
}
