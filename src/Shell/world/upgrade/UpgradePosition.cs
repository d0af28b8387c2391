using Engine;

namespace Qx.Factory;

/// <summary>A part that moves: it takes <see cref="m_offsetPosition"/> as its local position (absolute, not added).</summary>
public sealed class UpgradePosition : IUpgradeChange
{
    public Vector3 m_offsetPosition;

    public override void OnUpgradeChange() => transform.localPosition = m_offsetPosition;
}
