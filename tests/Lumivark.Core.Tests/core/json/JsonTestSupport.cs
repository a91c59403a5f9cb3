/*
 * Saves the thread's two cultures before a test method and puts them back after it, so a test can
 * run under another culture's formats without affecting the tests that follow.
 */
using System.Globalization;
using System.Reflection;
using Lumivark.Engine.Platform;
using Xunit.Sdk;

namespace Lumivark.Core.Tests.core.json;

/// <summary>Runs the tests of a class under the given culture, restoring the previous one afterwards.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method)]
public sealed class UseCultureAttribute : BeforeAfterTestAttribute
{
    private readonly string m_name;
    private CultureInfo? m_culture;
    private CultureInfo? m_uiCulture;

    public UseCultureAttribute(string name) => m_name = name;

    public override void Before(MethodInfo methodUnderTest)
    {
        m_culture = CultureInfo.CurrentCulture;
        m_uiCulture = CultureInfo.CurrentUICulture;
        // Looked up before either culture is changed, so a name that the lookup refuses throws
        // with the thread still as it was.
        var culture = CultureInfo.GetCultureInfo(m_name);
        Thread.CurrentThread.CurrentCulture = culture;
        Thread.CurrentThread.CurrentUICulture = culture;
    }

    public override void After(MethodInfo methodUnderTest)
    {
        Thread.CurrentThread.CurrentCulture = m_culture!;
        Thread.CurrentThread.CurrentUICulture = m_uiCulture!;
    }
}
