namespace Tallowick.Shell;

/// <summary>The outcome of a consent request; it carries nothing.</summary>
public class ATTResult
{
}
