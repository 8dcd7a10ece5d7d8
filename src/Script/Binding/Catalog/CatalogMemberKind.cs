/*
 * Separates functions from fields, and instance members from static ones, for CatalogMember.
 */
namespace Tollmire.Script.Binding.Catalog;

public enum CatalogMemberKind { Constructor, Method, StaticFunction, Field, StaticField }
