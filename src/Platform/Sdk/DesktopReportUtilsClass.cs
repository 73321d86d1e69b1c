using System.Globalization;
using Platform.Java;

namespace Platform.Sdk;

/// <summary>The event-report class on the desktop: each report goes to the SDK event record.</summary>
public sealed class DesktopReportUtilsClass : DesktopJavaClass
{
    public const string Name = "com.zelqa.internalpush.ZelqaReportUtils";

    public DesktopReportUtilsClass() : base(Name) =>
        Method("reportEvent", x => { DesktopSdkEvents.Write("ZelqaReportUtils", "reportEvent", ((int)x[0]!).ToString(CultureInfo.InvariantCulture)); return null; }, typeof(int));
}
