// Finds a scene object by name anywhere below a parent, nearest generations first: the
// parent's children, then its grandchildren, then the same search below each grandchild.
public static class TransformUtils
{
    public static Transform? FindDeepChild(this Transform parent, string name)
    {
        int count = parent.childCount;
        for (int i = 0; i < count; i++)
        {
            Transform child = parent.GetChild(i);
            if (child.name == name)
                return child;
        }
        for (int i = 0; i < count; i++)
        {
            Transform child = parent.GetChild(i);
            for (int k = 0; k < child.childCount; k++)
            {
                Transform grandchild = child.GetChild(k);
                if (grandchild.name == name)
                    return grandchild;
            }
        }
        for (int i = 0; i < count; i++)
        {
            Transform child = parent.GetChild(i);
            for (int k = 0; k < child.childCount; k++)
            {
                Transform? found = FindDeepChild(child.GetChild(k), name);
                if (found != null)
                    return found;
            }
        }
        return null;
    }
}
