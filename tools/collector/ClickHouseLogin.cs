using System.Net.Http.Headers;
using System.Text;

namespace Chopline.Collector;

/// <summary>A ClickHouse user and its password, sent as a header and never printed.</summary>
public sealed record ClickHouseLogin(string User, string? Password)
{
    public AuthenticationHeaderValue Header => new("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes($"{User}:{Password}")));

    /// <summary>The user alone: a record's default text would print the password.</summary>
    public override string ToString() => User;
}
