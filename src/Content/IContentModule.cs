namespace Content;

/// <summary>One subsystem's content: in <see cref="Register"/> it adds its scenes, templates and city contributors.</summary>
public interface IContentModule
{
    /// <summary>The module's name, used in duplicate-registration errors.</summary>
    string Name { get; }

    /// <summary>Adds the module's content to the catalogue.</summary>
    void Register(ContentCatalog catalog);
}
