using GumLab.Insights;
var files = RecordFiles.Find(args);
using var db = InsightsDatabase.Load(files, ["Tower","SpikePit","Sawmill","Hanger","Platforms","Wrecker","Embrace","Trio"], "/tmp/ins-scratch");
foreach (string t in new[]{"record_files","installs","ab","sessions","bad_lines"})
{
  Console.WriteLine("== " + t);
  foreach (var r in db.Rows("SELECT * FROM " + t)) Console.WriteLine(string.Join(" | ", r));
}
Console.WriteLine("== level_events");
foreach (var r in db.Rows("SELECT install, seq, session_no, event, level_no, restart, resumed, level_time FROM level_events")) Console.WriteLine(string.Join(" | ", r));
Console.WriteLine("== funnel");
foreach (var r in db.Rows("SELECT * FROM funnel WHERE unit='all'")) Console.WriteLine(string.Join(" | ", r));
foreach (var r in db.Rows("SELECT * FROM time_to_clear WHERE unit='all' and installs>0")) Console.WriteLine(string.Join(" | ", r));
