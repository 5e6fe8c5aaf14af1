// Test hosts and helpers of the core tests are used by every test folder.
global using Korvaline.Tests.Core;
