namespace Shell.Frame;

/// <summary>
/// A server address in its domain form and its IP form. Once the host name has failed to resolve, every
/// later use of this object takes the IP form; commands to one server share one object so the switch holds for all.
/// </summary>
[LuaApi]
public sealed class CommandUrl
{
    private readonly string _domainUrl;
    private readonly string _ipUrl;
    private bool _hasUnresolvedHostNameError;

    public CommandUrl(string? domainUrl, string? ipUrl)
    {
        _domainUrl = domainUrl ?? string.Empty;
        _ipUrl = ipUrl ?? string.Empty;
    }

    public string DomainUrl => _domainUrl;

    public string IpUrl => _ipUrl;

    public bool hasDomainUrl() => _domainUrl.Length > 0;

    public bool hasIpUrl() => _ipUrl.Length > 0;

    /// <summary>The URL to use now: the IP form after a resolve failure (when there is one), else the domain form.</summary>
    public string getUrlString()
    {
        if (_hasUnresolvedHostNameError)
        {
            return hasIpUrl() ? _ipUrl : _domainUrl;
        }

        return hasDomainUrl() ? _domainUrl : _ipUrl;
    }

    public bool isUsingDomainUrl() => hasDomainUrl() && getUrlString() == _domainUrl;

    /// <summary>Switches this address to its IP form from now on.</summary>
    public void activateHasUnresolvedHostNameError() => _hasUnresolvedHostNameError = true;

    public override string ToString() => getUrlString();
}
