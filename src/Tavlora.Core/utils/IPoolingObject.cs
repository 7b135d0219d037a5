namespace Tavlora.Core.Utils;

/// <summary>The four hooks every pooled scene behaviour receives from its pool.</summary>
public interface IPoolingObject
{
    /// <summary>Once, right after the pool cloned the object; the object is still inactive.</summary>
    void OnPoolCreate();

    /// <summary>Each time the object is handed out, after it was activated and placed.</summary>
    void OnPoolGet();

    /// <summary>Each time the object goes idle, after it was deactivated (not when the release destroys it instead).</summary>
    void OnPoolRelease();

    /// <summary>When the pool destroys the object, before its destruction is requested.</summary>
    void OnPoolDestroy();
}
