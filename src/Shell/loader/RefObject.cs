/// <summary>A reference-counted object: <see cref="Release"/> of the last reference deletes it.</summary>
public abstract class RefObject
{
    protected int m_ReferencedCount;

    public int ReferencedCount => m_ReferencedCount;

    public void Retain() => m_ReferencedCount++;

    public virtual void Release()
    {
        if (m_ReferencedCount-- == 1) DeleteSelf();
    }

    public abstract void DeleteSelf();
}
