// One GET of the address given, then the process ends; bench/launch.sh times it to its exit.
using var client = new HttpClient();
using var answer = await client.GetAsync(new Uri(args[0]));
Console.WriteLine((int)answer.StatusCode);
