namespace Chopline.Engine;

/// <summary>
/// A component the scene may reuse for a later copy of its template. The reset puts back what the
/// constructor made; the template's build then sets it up as for a new copy.
/// </summary>
public interface IReusable
{
    void ResetForReuse();
}
