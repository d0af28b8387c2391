/// <summary>A component that can be reset in place.</summary>
public interface IClear
{
    void Clear();
}
