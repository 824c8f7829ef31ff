namespace Pivra.Core;

/// <summary>Base of every configuration row.</summary>
public class BaseConfig
{
    /// <summary>Row identifier.</summary>
    public int ID { get; set; }
}
