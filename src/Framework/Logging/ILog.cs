namespace Pelagrin.Framework;

/// <summary>The sink behind <see cref="Log"/>; the application decides where lines go.</summary>
public interface ILog
{
    void M_info(string msg);
    void M_warn(string msg);
    void M_error(string msg);
    void M_exception(Exception error);
    void M_special(string msg);
}
