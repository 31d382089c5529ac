namespace ZTools;

/// <summary>Names the host and the module agree on.</summary>
public static class HostNames
{
    /// <summary>The host activity class whose static "back" hands control back to the host.</summary>
    public const string HostActivity = "com.tlmo.vexora.ModelPlayerActivity";

    public const string BackMethod = "back";

    /// <summary>The object of the start scene that carries the bridge; the host sends load codes to it.</summary>
    public const string BridgeObject = "AndroidBridge";

    /// <summary>The operation of the bridge that takes a load code.</summary>
    public const string LoadCodeOperation = "Mes";

    /// <summary>Stored flag: present while returning from a content scene to the start scene.</summary>
    public const string ReturnFlag = "tiao";

    public const string StartScene = "load";
}
