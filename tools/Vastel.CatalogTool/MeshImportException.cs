namespace Vastel.CatalogTool;

/// <summary>A shop's mesh file that cannot be packed; the message says why, for the person running the tool.</summary>
internal sealed class MeshImportException : Exception
{
    public MeshImportException()
    {
    }

    public MeshImportException(string message)
        : base(message)
    {
    }

    public MeshImportException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
