namespace Ostrand;

/// <summary>Where passing log lines go.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string line);
}
