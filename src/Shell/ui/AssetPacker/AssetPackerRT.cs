namespace AssetPacker;

/// <summary>A second packer component with the same fields and behaviour, for templates that carry both.</summary>
public class AssetPackerRT : AssetPacker
{
}
